/*
 * Checks the flip-book at two levels: calculations such as page positions, release direction, hand
 * progress, sheet bending and field of view are called directly, while the other tests drive a
 * loaded project through BookFixture. The fixture starts with the cover closed, so a test that
 * turns pages opens it and settles first. Turns come either from the player's page calls or from
 * DragRightPage and Release, which move a finger on the headless pointer. A test of a turn in
 * progress stops at StepUntil or a held drag; a test of the result waits for Settle.
 */
using System.Numerics;
using Fablet.FlipBook;
using Platform.Core;

namespace Fablet.Tests.FlipBook;

public sealed class BookTests
{
    /// <summary>
    /// 3D pages share the middle of the book, 0.5; flat pages before them spread from 0 up to it
    /// and those after from there up to 1. In the first row two flat pages follow, so they lie at
    /// 0.75 and 1.
    /// </summary>
    public static TheoryData<bool[], float[]> Positions => new()
    {
        { [false, true, true, true, false, false], [0f, 0.5f, 0.5f, 0.5f, 0.75f, 1f] },
        { [true, false], [0.5f, 1f] },
        { [false, false, true], [0f, 0.25f, 0.5f] },
        // Without a 3D page the pages spread evenly (the positions would otherwise divide by −1).
        { [false, false, false], [0f, 0.5f, 1f] },
        { [false], [0f] },
        { [], [] },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void PagesLieWhereTheirPartOfTheBookIs(bool[] is3D, float[] expected)
    {
        float[] got = Book.PagePositions(is3D);
        Assert.Equal(expected.Length, got.Length);
        for (int i = 0; i < got.Length; i++)
        {
            Assert.Equal(expected[i], got[i], 4);
            Assert.True(float.IsFinite(got[i]));
        }
    }

    /// <summary>
    /// A result of 1 carries the page on and -1 sends it back. At rest the progress decides, with
    /// the return point above 0.5 and no higher than 0.6; a flick overrides it, so 0.3 goes on at
    /// speed 0.2.
    /// </summary>
    [Theory]
    [InlineData(0.7f, 0f, 1f)]
    [InlineData(0.6f, 0f, 1f)]
    [InlineData(0.5f, 0f, -1f)]
    [InlineData(0.3f, 0.2f, 1f)]
    [InlineData(0.3f, -0.2f, -1f)]
    public void AReleasedPageGoesOnPastTheReturnPointOrWithAFlick(float progress, float speed, float direction) =>
        Assert.Equal(direction, Book.ReleaseDirection(progress, speed));

    [Fact]
    public void TheHandProgressFollowsTheFingerAcrossTheSpread()
    {
        // A right page held 20 units right of the spine: at the spine it is past half, at the mirror point done.
        Assert.Equal(0.0001f, Book.HandProgress(20f, 20f, Cover.FlipSide.right2left), 4);
        // Distances are measured from the spine and change sign with the side, so -20 to 0 for
        // left2right gives the same 0.625 as 20 to 0 here. The results at the two ends stay just
        // inside 0 and 1.
        Assert.Equal(0.625f, Book.HandProgress(20f, 0f, Cover.FlipSide.right2left), 3);
        Assert.Equal(0.9999f, Book.HandProgress(20f, -20f, Cover.FlipSide.right2left), 4);
        Assert.Equal(0.625f, Book.HandProgress(-20f, 0f, Cover.FlipSide.left2right), 3);

        // Moving the wrong way keeps the page down.
        Assert.Equal(0.0001f, Book.HandProgress(20f, 28f, Cover.FlipSide.right2left), 4);
    }

    [Fact]
    public void TheTurningPageLeavesOneSideAndLandsOnTheOtherWithItsEdgeLeading()
    {
        // A row has one point more than it has columns, running from the spine to the free edge,
        // so row[^1] is the edge of the page.
        Span<Vector2> row = stackalloc Vector2[Cover.COLUMNS + 1];
        float edge = PageSheet.BendRow(row, 3f, 0f, 0f, Cover.FlipSide.right2left, 0.5f);
        Assert.Equal(0f, edge, 4);
        Assert.Equal(3f, row[^1].X, 3);

        // The fourth argument is the progress: at 0 the free edge lies at +3, the page's width to
        // the right, and at 1 it lies at -3.
        PageSheet.BendRow(row, 3f, 0f, 1f, Cover.FlipSide.right2left, 0.5f);
        Assert.Equal(-3f, row[^1].X, 3);

        // Mid-turn the page stands up, its outer part further over than the part at the spine.
        (float hinge, float tip) = PageSheet.Angles(0.5f, Cover.FlipSide.right2left, 0.5f);
        // The tip leads in the direction of travel, so this comparison is reversed for left2right
        // below.
        Assert.True(tip > hinge);
        PageSheet.BendRow(row, 3f, 0f, 0.5f, Cover.FlipSide.right2left, 0.5f);
        Assert.True(row[^1].Y > 1f);

        // Backwards the page starts on the left and its edge leads towards the right.
        PageSheet.BendRow(row, 3f, 0f, 0f, Cover.FlipSide.left2right, 0.5f);
        Assert.Equal(-3f, row[^1].X, 3);
        (hinge, tip) = PageSheet.Angles(0.5f, Cover.FlipSide.left2right, 0.5f);
        Assert.True(tip < hinge);

        // The bend keeps the page's width.
        float length = 0f;
        // Adds up the straight pieces between neighbouring points, which must come to the width of
        // 3 that was passed in.
        for (int i = 1; i < row.Length; i++)
        {
            length += Vector2.Distance(row[i - 1], row[i]);
        }

        Assert.Equal(3f, length, 3);
    }

    [Fact]
    public void TheBookOpensClosedAndTheNextButtonOpensTheCover()
    {
        using var f = new BookFixture();
        // Cover progress is 1 when closed and 0 when open; the page index is 0 in both states, so
        // only the progress tells them apart.
        Assert.Equal(1f, f.Cover.progress);
        Assert.Equal(0, f.Player.GetCurrentPageIndex());

        // On a closed book this call is spent on opening the cover and does not advance the page.
        f.Player.NextPage();
        f.Settle();
        Assert.Equal(0f, f.Cover.progress);
        Assert.Equal(0, f.Player.GetCurrentPageIndex());
        // Entries 1 and 2 of pagesMaterials are the left and right sides lying open in the book.
        Assert.Same(f.Project.pages[0].LeftPage, f.Cover.pagesMaterials[1]);
        Assert.Same(f.Project.pages[0].RightPage, f.Cover.pagesMaterials[2]);
    }

    [Fact]
    public void PagesTurnedBothWaysShowTheirScenesInOrderAndTheBackwardTurnStartsOnTheLeft()
    {
        using var f = new BookFixture();
        f.OpenCover();
        f.Player.NextPage();
        f.Settle();
        f.Player.NextPage();
        f.Settle();
        Assert.Equal(2, f.Player.GetCurrentPageIndex());
        AssertShows(f, 2);
        Assert.Equal(f.Book.PositionOf(2), f.Cover.bookProgress, 4);

        f.Player.PreviousPage();
        // Stops as soon as the turn begins, because the flipping pages and the side are only
        // meaningful while it runs; Settle would step past them.
        f.H.StepUntil(() => f.Book.flipping, "the backward turn");
        Assert.Equal(Cover.FlipSide.left2right, f.Cover.flipSide);

        // The page being turned back carries page 2's left side away and brings page 1's right side over;
        // page 1's left side is already under it.
        Assert.Same(f.Project.pages[2].LeftPage, f.Book.leftFlippingPage);
        Assert.Same(f.Project.pages[1].RightPage, f.Book.rightFlippingPage);
        Assert.Same(f.Project.pages[1].LeftPage, f.Cover.pagesMaterials[1]);
        f.H.Step(2);
        // This point is the free edge at mid-height, and a negative X is left of the spine.
        Assert.True(f.Cover.SheetPoint(Cover.COLUMNS, Cover.ROWS / 2).X < 0f, "starts on the left");
        f.H.StepUntil(() => f.Cover.pagesProgress > 0.9f, "most of the turn");
        Assert.True(f.Cover.SheetPoint(Cover.COLUMNS, Cover.ROWS / 2).X > 0f, "lands on the right");

        f.Settle();
        Assert.Equal(1, f.Player.GetCurrentPageIndex());
        AssertShows(f, 1);
        Assert.False(f.Cover.activateFlippingPages);
    }

    [Fact]
    public void AHandTurnFollowsTheFingerAndCompletesPastTheReturnPoint()
    {
        using var f = new BookFixture();
        f.OpenCover();
        // Dragging 0.78 of the way must bring the page to 0.6 or more, where a release without a
        // flick carries it on.
        float progress = DragRightPage(f, 0.78f);
        Assert.InRange(progress, 0.6f, 0.95f);
        Assert.True(f.Book.flippingByFinger);
        Assert.NotNull(f.Book.loadedScene);
        Assert.True(f.Player.audioMixer!.GetFloat(SceneSwitch.SCENE_VOLUME, out float db));
        // The scene's volume falls in step with the page: at progress 0.7 it stands at 0.7 of
        // SILENT_DB.
        Assert.Equal(progress * SceneSwitch.SILENT_DB, db, 1);

        Release(f);
        f.Settle();
        Assert.Equal(1, f.Player.GetCurrentPageIndex());
        AssertShows(f, 1);
        // A finished turn must also reach the player's state, both as a read page and as the
        // current index, besides being shown.
        Assert.Contains(f.Project.pages[1].id, (int[])f.Player.state![Player.StateReadPages]);
        Assert.Equal(1, f.Player.state[Player.StateCurrentPageIndex]);
        Assert.False(f.Project.pages[0].sceneObject.activeSelf);
    }

    [Fact]
    public void AHandTurnReleasedBeforeTheReturnPointFallsBack()
    {
        using var f = new BookFixture();
        f.OpenCover();
        // 0.42 of the way leaves the page short of 0.6, so letting go without a flick sends it
        // back.
        float progress = DragRightPage(f, 0.42f);
        Assert.InRange(progress, 0.2f, 0.59f);
        // Kept in a local because loadedScene is null once the page has fallen back, and the
        // scene's object is still checked then.
        Scene target = f.Book.loadedScene!;
        Assert.True(target.sceneObject.activeSelf, "the next page is drawn while it shows");

        Release(f);
        f.Settle();
        // Settle waits only for loading and book processing; these extra steps leave time for the
        // volume and the scene's object to reach their final state.
        f.H.Step(70);
        Assert.Equal(0, f.Player.GetCurrentPageIndex());
        AssertShows(f, 0);
        Assert.Null(f.Book.loadedScene);
        Assert.False(target.sceneObject.activeSelf);
        Assert.False(f.Book.flipping);
        Assert.True(f.Player.audioMixer!.GetFloat(SceneSwitch.SCENE_VOLUME, out float db));
        Assert.Equal(0f, db, 1);
    }

    [Fact]
    public void AHandTurnIsRefusedAtTheLastPageAndTheCoverMovesInstead()
    {
        // With two pages, one NextPage after opening reaches the last page, so the drag has no
        // page to turn and is passed to the cover.
        using var f = new BookFixture(pages: 2);
        f.OpenCover();
        f.Player.NextPage();
        f.Settle();
        Assert.True(f.Player.IsLastPage);
        DragRightPage(f, 0.6f);
        Assert.False(f.Book.flippingByFinger);
        Assert.True(f.Book.coverFlipping);
        // Cover progress has a third range: below 0 it is the back cover that moves.
        Assert.True(f.Cover.progress < 0f, "the back cover lifts");
    }

    [Fact]
    public void CameraViewsMoveOnceAndNotAgainForTheSameView()
    {
        using var f = new BookFixture();
        CameraControl cam = f.Book.cameraControl!;
        Assert.Equal(CameraView.Top, cam.cameraView);
        Assert.Equal(CameraControl.TOP_POSITION.Y, cam.internalPosition.Y, 2);

        cam.cameraView = CameraView.Top;
        // Setting the view already in force must not start a move, so cameraMoving stays 0 here
        // and becomes 1 only for the change to Front.
        Assert.Equal(0, cam.cameraMoving);

        cam.cameraView = CameraView.Front;
        Assert.Equal(1, cam.cameraMoving);
        f.H.Step(30);
        // Read in the middle of the move, when the height must lie between the two views.
        Assert.InRange(cam.internalPosition.Y, CameraControl.FRONT_POSITION.Y, CameraControl.TOP_POSITION.Y);
        f.H.Step(40);
        Assert.Equal(0, cam.cameraMoving);
        Assert.Equal(CameraControl.FRONT_POSITION.Y, cam.internalPosition.Y, 1);
        Assert.Equal(CameraControl.FRONT_POSITION.Z, cam.internalPosition.Z, 1);
        Assert.Equal(CameraControl.FRONT_LOOK_AT, cam.lookAt);

        // The camera itself comes after the rig and looks at the book.
        f.H.Step(30);
        Vector3 toBook = Vector3.Normalize(CameraControl.FRONT_LOOK_AT - cam.cameraTransform!.position);
        // For unit vectors a dot product above 0.99 means the camera points within about 8 degrees
        // of the book.
        Assert.True(Vector3.Dot(cam.cameraTransform.forward, toBook) > 0.99f);

        cam.cameraView = CameraView.Top;
        f.H.Step(70);
        Assert.Equal(CameraControl.TOP_POSITION.Y, cam.internalPosition.Y, 1);
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(800, 1280)]
    [InlineData(1000, 1000)]
    public void AWindowOfAnyShapeShowsTheWholeBook(int width, int height)
    {
        float distance = Vector3.Distance(CameraControl.TOP_POSITION, CameraControl.TOP_LOOK_AT);
        float fov = CameraControl.FitFieldOfView(distance, (float)width / height);
        // The field of view is vertical and in degrees, so half of it in radians is fov × π / 360;
        // 60 degrees gives π / 6.
        float halfHeight = distance * MathF.Tan(fov * MathF.PI / 360f);
        float halfWidth = halfHeight * width / height;
        // The open book reaches one page to each side of the centre, so half the view must hold a
        // full PAGE_WIDTH but only half of PAGE_HEIGHT.
        Assert.True(halfWidth >= Cover.PAGE_WIDTH * Cover.COVER_SCALE * BookTemplate.BOOK_SCALE);
        Assert.True(halfHeight >= Cover.PAGE_HEIGHT * Cover.COVER_SCALE * BookTemplate.BOOK_SCALE / 2f);
    }

    [Fact]
    public void ATurningPageAsksForAFrameEachTimeItBends()
    {
        using var f = new BookFixture();
        f.OpenCover();
        f.Player.NextPage();
        f.H.StepUntil(() => f.Book.flipping, "the turn");
        f.Cover.pagesProgress = 0.3f;
        // Runs a frame in which no time passes, so the bend to 0.3 is dealt with before the step
        // to 0.31 is tested alone.
        f.H.Engine.Step(0f);
        f.Cover.pagesProgress = 0.31f;
        Assert.True(f.Cover.Step());
        Assert.True(f.H.Engine.IsFrameRequested);
    }

    private static void AssertShows(BookFixture f, int page)
    {
        Assert.Same(f.Project.pages[page].LeftPage, f.Cover.pagesMaterials[1]);
        Assert.Same(f.Project.pages[page].RightPage, f.Cover.pagesMaterials[2]);
    }

    // Presses on the right page near its outer edge and drags towards the left edge of the book, stopping at
    // the fraction of the way given; the finger then rests there a moment. Returns the page's progress.
    private static float DragRightPage(BookFixture f, float fraction)
    {
        // The right-hand stack thins as the book advances: at bookProgress 0.25 three quarters of
        // THICKNESS remain above the cover. Aiming at that height puts the press on the top page.
        Vector2 from = f.ScreenOf(new Vector3(Cover.PAGE_WIDTH * 0.85f, Cover.COVER_THICKNESS + (Cover.THICKNESS * (1f - f.Cover.bookProgress)), 0f));
        Vector2 to = f.ScreenOf(new Vector3(-Cover.PAGE_WIDTH * 0.85f, Cover.COVER_THICKNESS + Cover.THICKNESS, 0f));
        // The pointer is moved and stepped before the press, so that the press begins at the new
        // place instead of counting as part of a drag from the old one.
        f.Pointer.SetPointer(from);
        f.H.Step();
        f.Pointer.PressPointer();
        f.H.Step();
        const int Frames = 30;
        for (int i = 1; i <= Frames; i++)
        {
            // The inner Lerp finds the stopping point and the outer one walks there in equal
            // parts; with fraction 0.6, step 15 of 30 is 0.3 of the whole way.
            f.Pointer.SetPointer(Vector2.Lerp(from, Vector2.Lerp(from, to, fraction), (float)i / Frames));
            f.H.Step();
        }

        // Held still long enough for the page to load and the flick to die away.
        for (int i = 0; i < 20; i++)
        {
            f.H.Step();
            f.H.StepUntil(() => !f.Book.loading, "the next page");
        }

        return f.Cover.pagesProgress;
    }

    private static void Release(BookFixture f)
    {
        // The step lets the release be handled before the caller goes on to wait for its effects.
        f.Pointer.ReleasePointer();
        f.H.Step();
    }
}
