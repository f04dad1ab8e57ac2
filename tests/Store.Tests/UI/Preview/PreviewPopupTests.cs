/*
 * Exercises the book preview and the screenshots viewer in a launched menu scene: covers, download
 * buttons, the endless thumbnail strip, and the release of textures and listeners. The fake
 * delivery records what is asked for, and pictures or progress arrive when a test calls Answer,
 * Done or Raise, so a test can choose the order of events. With AnswerAtOnce set, pictures arrive
 * without that call. Layout, scrolling and destruction need frames, so the engine is stepped
 * before they are checked. Each test launches its own world and shares only the server.
 */
using System.Numerics;
using BookStore;
using BookStore.UI.Preview;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;
using Store.Tests.UI.Menu;
using CatalogueBook = BookStore.Structure.Book;

namespace Store.Tests.UI.Preview;

/// <summary>The preview popup and the screenshots viewer on the real menu scene, with a fake delivery.</summary>
public sealed class PreviewPopupTests : IClassFixture<EmptyServer>
{
    private readonly EmptyServer server;

    public PreviewPopupTests(EmptyServer server) => this.server = server;

    /// <summary>
    /// The books cover three cases: 1 has a brand and five screenshots, 2 is a game with two
    /// screenshots and no brand, and 3 has no screenshots at all.
    /// </summary>
    private static ShelfCatalogue Catalogue() => new ShelfCatalogue()
        .Brand("en", 7, "Sunny Books")
        .Add("en", 1, "Fox", screens: 5, brand: 7, description: "A fox finds a friend.")
        .Add("en", 2, "Puzzle", "game", screens: 2)
        .Add("en", 3, "Quiet", screens: 0);

    private static CatalogueBook BookOf(ShelfWorld world, int id) => world.Store.data!.GetBookWithID(id)!;

    [Fact]
    public void ABookShowsItsLargeCoverAndAGameItsShelfCover()
    {
        using var world = new ShelfWorld(server.BaseUrl, Catalogue()).Launch();
        BookPreviewPopup popup = world.Preview;

        popup.Show(BookOf(world, 1));
        Assert.True(popup.sceneObject.activeSelf);
        Assert.Equal(("Sunny Books", "Fox", "A fox finds a friend."), (popup.brand!.text, popup.title!.text, popup.description!.text));
        Assert.True(popup.coverGo!.activeSelf);
        Assert.False(popup.gameCoverGo!.activeSelf);
        Assert.Contains(("/covers/en/1-2.jpg", 3), world.Delivery.Loads.Select(l => (l.File, l.Version)));
        // Show asks for all five thumbnails at once and in index order, before any frame is
        // stepped.
        Assert.Equal(
            ["/screens/en/thumb-1-0.jpg", "/screens/en/thumb-1-1.jpg", "/screens/en/thumb-1-2.jpg", "/screens/en/thumb-1-3.jpg", "/screens/en/thumb-1-4.jpg"],
            world.Delivery.Files.Where(f => f.StartsWith("/screens/", StringComparison.Ordinal)));
        Assert.NotNull(popup.loadingImage);

        Texture2D? cover = world.Delivery.Answer("/covers/en/1-2.jpg")[0];
        Assert.Same(cover, popup.cover!.texture);
        Assert.Null(popup.loadingImage);

        // Counted beforehand because this file may already have been loaded for the shelf; only
        // the one extra request belongs to the preview.
        int shelfCoverLoads = world.Delivery.Files.Count(f => f == "/covers/en/2.jpg");
        // Shows a second book without hiding the first. The preview must clear the old brand, swap
        // the cover objects, destroy the first cover and replace five thumbnails with two.
        popup.Show(BookOf(world, 2));
        world.Engine.Step();
        Assert.Equal(string.Empty, popup.brand.text);
        Assert.False(popup.coverGo.activeSelf);
        Assert.True(popup.gameCoverGo.activeSelf);
        Assert.Equal(shelfCoverLoads + 1, world.Delivery.Files.Count(f => f == "/covers/en/2.jpg"));
        Assert.True(cover!.IsDestroyed);
        Assert.Equal(2, popup.screensScroll!.content!.childCount);
    }

    [Fact]
    public void ALateCoverOfThePreviousBookIsKeptButNotShown()
    {
        using var world = new ShelfWorld(server.BaseUrl, Catalogue()).Launch();
        BookPreviewPopup popup = world.Preview;
        popup.Show(BookOf(world, 1));
        // Keeps hold of the request itself, so that it can be completed by hand once another book
        // is showing.
        var firstCover = world.Delivery.Loads.Single(l => l.File == "/covers/en/1-2.jpg");
        popup.Show(BookOf(world, 3));

        var late = new Texture2D(2, 2);
        firstCover.Done(late);

        // The late texture goes into the popup's list without being drawn. That list is what lets
        // Hide destroy it; outside it, the texture would stay in memory.
        Assert.Contains(late, popup.textures);
        Assert.NotSame(late, popup.cover!.texture);
        popup.Hide();
        world.Engine.Step(20);
        Assert.True(late.IsDestroyed);
    }

    [Fact]
    public void DownloadProgressAndCancelSwapTheButtons()
    {
        using var world = new ShelfWorld(server.BaseUrl, Catalogue()).Launch();
        BookPreviewPopup popup = world.Preview;
        popup.Show(BookOf(world, 1));
        Assert.True(popup.download!.sceneObject.activeSelf);
        Assert.False(popup.cancel!.sceneObject.activeSelf);
        Assert.False(popup.progressBar!.sceneObject.activeSelf);

        popup.DownloadClick();
        Assert.Equal([1], world.Delivery.Downloads);
        // A progress of -1 means the book is queued: the bar appears together with the queue mark.
        world.Delivery.Raise(1, true, -1f);
        Assert.True(popup.isDownloading);
        Assert.False(popup.download.sceneObject.activeSelf);
        Assert.True(popup.cancel.sceneObject.activeSelf);
        Assert.True(popup.progressBar.sceneObject.activeSelf);
        Assert.True(popup.queue!.activeSelf);

        // A progress from 0 up replaces the queue mark with a percentage, here 0.5 as "50%".
        world.Delivery.Raise(1, true, 0.5f);
        Assert.False(popup.queue.activeSelf);
        Assert.Equal("50%", popup.progressBar.progressText!.text);

        // The click passes a cancel request to the delivery. The test then plays the delivery's
        // reply, a report that the download has stopped at progress 0.
        popup.CancelClick();
        Assert.Equal([1], world.Delivery.Cancels);
        world.Delivery.Raise(1, false, 0f);
        Assert.False(popup.isDownloading);
        Assert.True(popup.download.sceneObject.activeSelf);
        Assert.False(popup.cancel.sceneObject.activeSelf);
        Assert.False(popup.progressBar.sceneObject.activeSelf);
        // activeSelf is the mark's own switch and does not tell whether a parent hides it, so it
        // can be on while the bar is off.
        Assert.True(popup.queue.activeSelf);
        Assert.True(popup.sceneObject.activeSelf);
        // A download that stops without the book being installed must not count as finished: the
        // preview stays open and no book is opened.
        Assert.Empty(world.Opened);
    }

    [Fact]
    public void ADownloadThatEndsWhileThePreviewIsOpenClosesItAndOpensTheBook()
    {
        using var world = new ShelfWorld(server.BaseUrl, Catalogue()).Launch();
        BookPreviewPopup popup = world.Preview;
        CatalogueBook fox = BookOf(world, 1);
        popup.Show(fox);
        world.Delivery.Raise(1, true, 0.9f);

        // The book is installed before the last report arrives. That and the progress of 1 set
        // this ending apart from a cancelled download.
        world.Delivery.Installed.Add(1);
        world.Delivery.Raise(1, false, 1f);
        world.Engine.Step(20);

        Assert.Equal([fox], world.Opened);
        Assert.False(popup.sceneObject.activeSelf);
        Assert.DoesNotContain(popup, BasePopup.showingPopups);
        Assert.Null(popup.Book);

        // Hidden, it no longer listens: the tile is the only listener left.
        Assert.Equal(1, world.Delivery.ListenerCount(1));
    }

    [Fact]
    public void HidingDestroysEverythingThePreviewLoaded()
    {
        using var world = new ShelfWorld(server.BaseUrl, Catalogue()).Launch();
        BookPreviewPopup popup = world.Preview;
        popup.Show(BookOf(world, 1));
        world.Engine.Step(3);
        Texture2D? cover = world.Delivery.Answer("/covers/en/1-2.jpg")[0];
        Texture2D? thumb = world.Delivery.Answer("/screens/en/thumb-1-0.jpg")[0];
        // The cells are collected before the hide, as the emptied strip could no longer supply
        // them for the check that they were destroyed.
        var cells = popup.screensScroll!.content!.GetComponentsInChildren<BookScreen>();
        Assert.Equal(5, cells.Length);
        // Found by its screenshot index and not by its place in the row, because the strip
        // reorders its cells.
        Assert.Same(thumb, cells.Single(c => c.index == 0).texture);

        world.Engine.TapBack();
        world.Engine.Step(20);

        Assert.False(popup.sceneObject.activeSelf);
        Assert.True(cover!.IsDestroyed);
        Assert.True(thumb!.IsDestroyed);
        Assert.All(cells, c => Assert.True(c.IsDestroyed));
        Assert.Equal(0, popup.screensScroll.content.childCount);
        Assert.True(popup.destroyed);

        // A thumbnail answered after the hide is destroyed on arrival.
        Texture2D? late = world.Delivery.Answer("/screens/en/thumb-1-3.jpg")[0];
        world.Engine.Step();
        Assert.True(late!.IsDestroyed);
    }

    [Fact]
    public void TheThumbnailStripIsEndless()
    {
        using var world = new ShelfWorld(server.BaseUrl, Catalogue()).Launch();
        BookPreviewPopup popup = world.Preview;
        popup.Show(BookOf(world, 1));
        // Gives the layout and the scroll view time to place the row and centre a thumbnail.
        world.Engine.Step(10);
        ScrollRect view = popup.screensScroll!;
        RectTransform content = view.content!;
        List<string> order = Order(content);
        // Sorted, because just the set of cells matters here; the order the row starts with is
        // kept and compared again after the move.
        Assert.Equal(["0", "1", "2", "3", "4"], order.Order());
        // With five cells the centred one sits at index 2, with two on either side.
        Assert.Equal(2, view.CentredChild!.GetSiblingIndex());

        // Bring the first thumbnail to the middle: two cells move from the end to the front, and the content
        // moves back by two cells (and their gaps), so nothing on screen jumps.
        RectTransform first = (RectTransform)content.GetChild(0);
        // The content offset that brings the first cell to the middle of the view: half the
        // content's width less the cell's own position.
        float centred = (content.rect.width / 2f) - first.anchoredPosition.X;
        view.ResetContentStartPosition(new Vector2(centred, content.anchoredPosition.Y));
        // Called directly, so the rebalancing is tested without waiting for a scroll to trigger
        // it.
        popup.ResetContent(Vector2.Zero);

        // A row of 0 1 2 3 4 becomes 3 4 0 1 2, which puts the former first cell at index 2.
        Assert.Equal([order[3], order[4], order[0], order[1], order[2]], Order(content));
        float step = PreviewPopups.ThumbnailSize.X + content.GetComponent<HorizontalLayoutGroup>()!.spacing;
        Assert.Equal(centred - (2f * step), content.anchoredPosition.X, 3);
        Assert.Same(first, popup.currentCenterScreen);

        // After further frames the view must still choose the same cell, so the shift has not made
        // it snap to a neighbour.
        world.Engine.Step(2);
        Assert.Same(first, view.CentredChild);
    }

    [Fact]
    public void TappingTheThirdThumbnailOpensTheViewerOnTheThirdScreenshot()
    {
        using var world = new ShelfWorld(server.BaseUrl, Catalogue()).Launch();
        BookPreviewPopup popup = world.Preview;
        popup.Show(BookOf(world, 1));
        world.Engine.Step(20);
        BookScreen third = popup.screensScroll!.content!.GetComponentsInChildren<BookScreen>().Single(c => c.index == 2);
        // Brings the third thumbnail to the middle with no scrolling time, so that the tap below
        // lands on it inside the view.
        popup.screensScroll.ScrollTo((RectTransform)third.transform, 0f);
        world.Engine.Step(2);

        world.Tap(ShelfWorld.ScreenCentre(third));
        world.Engine.Step(20);

        BookScreensPreviewPopup viewer = world.Store.GetPopup<BookScreensPreviewPopup>()!;
        // The tap must also play the button sound: Single fails if the cell has no audio source or
        // more than one.
        Assert.Same(BookStore.UI.Sound.ButtonSound.DefaultClip, Assert.Single(third.sceneObject.GetComponents<Platform.Audio.AudioSource>()).clip);
        Assert.True(viewer.sceneObject.activeSelf);
        // Screenshots are numbered from 0, so the third one has index 2.
        Assert.Equal((1, 2), (viewer.bookInfo!.id, viewer.index));
        Assert.Equal(5, viewer.screensParent!.childCount);
        Assert.Contains("/screens/en/1-2.jpg", world.Delivery.Files);
        ScrollRect view = viewer.scroll!.scrollRect!;
        Assert.Equal("screenshot-2", view.CentredChild!.name);
        // Each vector repeats one width in both components, so this compares widths alone, within
        // the comparer's tolerance.
        Assert.Equal(Vector2.One * BookScreen.FULL_SIZE.X, new Vector2(view.CentredChild.rect.width), new Vector2Comparer());

        // The next screenshot: the row re-balances around it once the view has centred it.
        viewer.RightScreen();
        world.Engine.Step(30);
        Assert.Equal("screenshot-3", view.CentredChild!.name);
        // Screenshot 3 is now at index 2 with two neighbours on each side, and 0 follows 4 at the
        // end of the row.
        Assert.Equal(["1", "2", "3", "4", "0"], Order(viewer.screensParent));

        // Back closes the viewer first; its cells go with it.
        world.Engine.TapBack();
        world.Engine.Step(20);
        Assert.False(viewer.sceneObject.activeSelf);
        Assert.True(popup.sceneObject.activeSelf);
        Assert.Equal(0, viewer.screensParent.childCount);
    }

    [Fact]
    public void ABookWithoutScreenshotsHasNoThumbnailsAndTheViewerLoadsNothing()
    {
        using var world = new ShelfWorld(server.BaseUrl, Catalogue()).Launch();
        CatalogueBook quiet = BookOf(world, 3);
        world.Preview.Show(quiet);
        Assert.Equal(0, world.Preview.screensScroll!.content!.childCount);

        BookScreensPreviewPopup viewer = world.Store.GetPopup<BookScreensPreviewPopup>()!;
        // Opened directly, since there is no thumbnail to tap. Index 0 points at no screenshot
        // here, and the viewer must cope with an empty row.
        viewer.Show(quiet, 0);
        world.Engine.Step(3);
        Assert.Equal(0, viewer.screensParent!.childCount);
        Assert.DoesNotContain(world.Delivery.Files, f => f.StartsWith("/screens/en/3", StringComparison.Ordinal));
    }

    [Fact]
    public void APreviewOfAnInstalledBookOpensItInstead()
    {
        using var world = new ShelfWorld(server.BaseUrl, Catalogue()).Launch();
        // Must come before Show, which then opens the book and leaves no popup showing.
        world.Delivery.Installed.Add(1);
        world.Preview.Show(BookOf(world, 1));

        Assert.Equal([1], world.Opened.Select(b => b.id));
        Assert.False(world.Preview.sceneObject.activeSelf);
        Assert.Empty(BasePopup.showingPopups);
    }

    [Fact]
    public void APreviewGoneWithItsSceneLeavesTheShowingList()
    {
        using var world = new ShelfWorld(server.BaseUrl, Catalogue()).Launch();
        BookPreviewPopup popup = world.Preview;
        popup.Show(BookOf(world, 1));
        BookStore.UI.Menu.MenuManager menu = world.Menu;

        SceneManager.LoadScene(BookStore.UI.Menu.MenuScene.SCENE_NAME);
        // Waits for a manager other than the one kept above, as the old instance may still be set
        // while the scene reloads.
        world.Engine.StepUntil(() => BookStore.UI.Menu.MenuManager.Instance is { } m && m != menu);

        Assert.True(popup.IsDestroyed);
        // Nothing called Hide here. The popup has to leave the shared list as it is destroyed, or
        // the back key would still find it on top.
        Assert.Empty(BasePopup.showingPopups);
        Assert.NotSame(popup, world.Preview);
        // Each shelf tile of book 1 accounts for one listener. Taking the tiles away leaves 0, so
        // the destroyed preview no longer listens.
        Assert.Equal(0, world.Delivery.ListenerCount(1) - world.Tiles().Count(t => t.bookData!.id == 1));
    }

    [Fact]
    public void PicturesThatComeAtOnceShowWithoutASpinner()
    {
        using var world = new ShelfWorld(server.BaseUrl, Catalogue()).Launch();
        // Must be set before Show, so that each picture arrives during its own request. A spinner
        // put up after that request would have nothing left to remove it.
        world.Delivery.AnswerAtOnce = true;
        world.Preview.Show(BookOf(world, 1));
        world.Engine.Step();

        BookScreen[] cells = world.Preview.screensScroll!.content!.GetComponentsInChildren<BookScreen>();
        Assert.Equal(5, cells.Length);
        Assert.All(cells, c => Assert.Null(c.loadingImage));
        Assert.All(cells, c => Assert.NotNull(c.img!.texture));
        Assert.Null(world.Preview.loadingImage);
    }

    /// <summary>
    /// Reads the screenshot indices in sibling order, which is the order of the cells in the row.
    /// </summary>
    private static List<string> Order(Transform content) =>
        [.. Enumerable.Range(0, content.childCount).Select(i => content.GetChild(i).GetComponent<BookScreen>()!.index.ToString(System.Globalization.CultureInfo.InvariantCulture))];

    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 x, Vector2 y) => Vector2.Distance(x, y) < 0.01f;

        /// <summary>
        /// Equality with a tolerance cannot be matched by a hash of the coordinates: two values
        /// that count as equal must share a hash code, and a constant guarantees that.
        /// </summary>
        public int GetHashCode(Vector2 obj) => 0;
    }
}
