/*
 * Checks how anchors, pivot, size and position of a RectTransform turn into a rectangle on the
 * screen, and how a CanvasScaler changes the units of the canvas. The tests build a parent and a
 * child with UiFixture.Node, force a layout and read worldRect, which is in screen pixels from the
 * bottom left.
 */
using System.Numerics;
using Platform.Core;
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class RectTransformTests : IDisposable
{
    private readonly UiFixture u = new(1000, 800);

    public void Dispose() => u.Dispose();

    // Parent 400 × 200 with its lower left corner at (100, 100) on the screen.
    public static TheoryData<float[], Rect> Cases => new()
    {
        // anchorMin x, y, anchorMax x, y, pivot x, y, sizeDelta x, y, anchoredPosition x, y → world rectangle
        { [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 0, 0], new Rect(250, 175, 100, 50) },
        { [0, 0, 0, 0, 0, 0, 100, 50, 10, 20], new Rect(110, 120, 100, 50) },
        { [1, 1, 1, 1, 1, 1, 100, 50, -10, -20], new Rect(390, 230, 100, 50) },
        { [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0], new Rect(100, 100, 400, 200) },
        { [0, 0, 1, 1, 0.5f, 0.5f, -20, -40, 0, 0], new Rect(110, 120, 380, 160) },
        { [0, 1, 1, 1, 0.5f, 1, 0, 30, 0, 0], new Rect(100, 270, 400, 30) },
        { [0.25f, 0, 0.75f, 1, 0, 0, 10, 0, 5, 0], new Rect(205, 100, 210, 200) },
    };

    /// <summary>
    /// The size is the anchor span times the parent's size plus sizeDelta, and the pivot sits at
    /// its point within the anchor span plus anchoredPosition. In the last case the span is 0.5 ×
    /// 400 = 200, so the width is 210 and the left edge 100 + 100 + 5 = 205.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void AnchorsPivotsAndOffsetsPlaceTheRectangle(float[] v, Rect expected)
    {
        RectTransform parent = UiFixture.Node("Parent", u.Root, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(400, 200), new(100, 100));
        RectTransform child = UiFixture.Node("Child", parent, new(v[0], v[1]), new(v[2], v[3]), new(v[4], v[5]), new(v[6], v[7]), new(v[8], v[9]));
        Canvas.ForceUpdateCanvases();
        Rect r = child.worldRect;
        Assert.Equal(expected.x, r.x, 3);
        Assert.Equal(expected.y, r.y, 3);
        Assert.Equal(expected.width, r.width, 3);
        Assert.Equal(expected.height, r.height, 3);
    }

    [Fact]
    public void OffsetsMoveTheCornersOnly()
    {
        RectTransform parent = UiFixture.Node("Parent", u.Root, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(400, 200), new(100, 100));
        RectTransform c = UiFixture.Node("C", parent, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Each offset is the distance of a corner from its own anchor, here the parent's lower
        // left and upper right corners. Both are read back after both are set, so setting one must
        // leave the other alone.
        c.offsetMin = new Vector2(10, 20);
        c.offsetMax = new Vector2(-30, -40);
        Canvas.ForceUpdateCanvases();
        Assert.Equal(new Vector2(10, 20), c.offsetMin);
        Assert.Equal(new Vector2(-30, -40), c.offsetMax);
        // The parent spans (100, 100) to (500, 300); adding the offsets gives (110, 120) and (470,
        // 260).
        Assert.Equal(Rect.MinMaxRect(110, 120, 470, 260), c.worldRect);
    }

    [Fact]
    public void StretchedChildrenFollowTheirParentsSize()
    {
        RectTransform parent = UiFixture.Node("Parent", u.Root, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(400, 200), Vector2.Zero);
        // Both anchors are the parent's upper right corner, so the child keeps its size of 50 × 50
        // and moves with that corner.
        RectTransform c = UiFixture.Node("C", parent, new(1, 1), new(1, 1), new(1, 1), new(50, 50), Vector2.Zero);
        parent.sizeDelta = new Vector2(600, 300);
        Canvas.ForceUpdateCanvases();
        // The corner is now at (600, 300), and the pivot in the child's own upper right corner
        // puts its lower left at (550, 250).
        Assert.Equal(new Rect(550, 250, 50, 50), c.worldRect);

        // Moving the local position directly moves the anchored position with it.
        c.localPosition += new Vector3(-100, 0, 0);
        Assert.Equal(new Vector2(-100, 0), c.anchoredPosition);
    }

    /// <summary>
    /// With match 0 the factor is the width ratio, with 1 the height ratio. Between them the blend
    /// is geometric: for ratios 2 and 1 at 0.5 it is the square root of 2, about 1.414, not the
    /// average 1.5.
    /// </summary>
    [Theory]
    [InlineData(1280, 800, 0f, 1f)]
    [InlineData(2560, 1600, 0f, 2f)]
    [InlineData(2560, 800, 0f, 2f)]
    [InlineData(2560, 800, 1f, 1f)]
    [InlineData(2560, 800, 0.5f, 1.41421f)]
    public void CanvasScalerBlendsWidthAndHeight(int w, int h, float match, float factor)
    {
        u.F.Window.Resize(w, h);
        CanvasScaler s = u.Canvas.sceneObject.AddComponent<CanvasScaler>();
        s.referenceResolution = new Vector2(1280, 800);
        s.matchWidthOrHeight = match;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(factor, u.Canvas.scaleFactor, 4);
        // The canvas shrinks in its own units as the factor grows, while its world width below
        // stays that of the window in pixels.
        Assert.Equal(w / factor, u.Root.rect.width, 1);
        Rect world = u.Root.worldRect;
        Assert.Equal(new Rect(0, 0, w, h).width, world.width, 2);
    }
}
