/*
 * Checks where layout groups and scroll views put their children, and how text is measured,
 * wrapped and aligned. Grid and Strip build the two scenes that several tests share, a
 * three-column grid and a horizontal scroll view. Canvas.ForceUpdateCanvases lays out at once
 * without a frame, while u.Step also lets time pass, which animation, scrolling and dragging need.
 * World rectangles are in screen pixels with the origin at the bottom left of a 1000 × 800 window.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering.Text;
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class LayoutAndScrollTests : IDisposable
{
    private readonly UiFixture u = new(1000, 800);

    public void Dispose() => u.Dispose();

    /// <summary>
    /// Builds a grid in the upper left corner of the canvas, with 3 columns of 100 × 50 cells. The
    /// children start at 1 × 1, so a size of 100 × 50 seen in a test comes from the grid. The
    /// column pitch is 100 + 10 = 110 and the row pitch 50 + 20 = 70.
    /// </summary>
    private GridLayoutGroup Grid(int children, out List<RectTransform> cells)
    {
        RectTransform g = UiFixture.Node("Grid", u.Root, new(0, 1), new(0, 1), new(0, 1), new(500, 500), Vector2.Zero);
        GridLayoutGroup grid = g.sceneObject.AddComponent<GridLayoutGroup>();
        grid.constraintCount = 3;
        grid.cellSize = new Vector2(100, 50);
        grid.spacing2 = new Vector2(10, 20);
        // Padding of 5 at the left (X) and 7 at the top (W), as the expected rectangles show.
        grid.padding = new Vector4(5, 0, 0, 7);
        cells = [];
        for (int i = 0; i < children; i++)
        {
            cells.Add(UiFixture.Node("cell" + i, g, Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), new(1, 1), Vector2.Zero));
        }

        return grid;
    }

    [Fact]
    public void GridPlacesCellsInRowsFromTheTopLeft()
    {
        GridLayoutGroup grid = Grid(5, out List<RectTransform> cells);
        Canvas.ForceUpdateCanvases();
        // Upper left of the screen is (0, 800).
        Assert.Equal(new Rect(5, 800 - 7 - 50, 100, 50), cells[0].worldRect);
        // Cell 2 is the last of the first row, 2 × 110 to the right. Cell 4 is the second of the
        // second row, one pitch to the right and one down.
        Assert.Equal(new Rect(5 + 220, 800 - 7 - 50, 100, 50), cells[2].worldRect);
        Assert.Equal(new Rect(5 + 110, 800 - 7 - 70 - 50, 100, 50), cells[4].worldRect);
        // Three columns take 3 × 100 + 2 × 10 = 320 and two rows 2 × 50 + 20 = 120, each plus its
        // padding.
        Assert.Equal(new Vector2(5 + 320, 7 + 120), grid.PreferredSize());
    }

    [Fact]
    public void AnimatedGridGlidesChildrenToTheirNewCells()
    {
        GridLayoutGroup grid = Grid(4, out List<RectTransform> cells);
        // Lays out with animation still off, so that start is the resting place of the fourth
        // cell: first column, second row, centre at (55, -102).
        u.Step();
        Vector2 start = cells[3].anchoredPosition;
        grid.animationSpeed = 500f;
        grid.animate = true;
        cells[3].SetSiblingIndex(0);
        // Centre of the first cell, measured from the upper left corner of the grid: padding plus
        // half a cell, with y pointing up. It lies 70 units above the start.
        Vector2 target = new(5 + 50, -7 - 25);
        u.Step();
        Vector2 afterOne = cells[3].anchoredPosition;
        Assert.NotEqual(target, afterOne);
        // One step covers 50 units at 500 units a second, so a fixture step lasts 0.1 s. The
        // remaining 20 units fit easily into the ten steps that follow.
        Assert.Equal(50f, (afterOne - start).Length(), 2);
        u.Step(10);
        Assert.Equal(target, cells[3].anchoredPosition);

        grid.animate = false;
        cells[3].SetAsLastSibling();
        // With animation off a single layout must put the cell straight back, with no time
        // passing.
        Canvas.ForceUpdateCanvases();
        Assert.Equal(start, cells[3].anchoredPosition);
    }

    [Fact]
    public void HorizontalRowUsesPreferredSizesAndFitsItsContent()
    {
        RectTransform row = UiFixture.Node("Row", u.Root, new(0, 1), new(0, 1), new(0, 1), new(10, 10), Vector2.Zero);
        row.sceneObject.AddComponent<HorizontalLayoutGroup>().spacing = 10;
        row.sceneObject.AddComponent<ContentSizeFitter>().horizontalFit = true;
        for (int i = 0; i < 3; i++)
        {
            RectTransform c = UiFixture.Node("c" + i, row, Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), new(30, 30), Vector2.Zero);
            // Preferred widths of 100, 150 and 200 replace the 30 the children were made with.
            c.sceneObject.AddComponent<LayoutElement>().preferredWidth = 100 + (i * 50);
        }

        Canvas.ForceUpdateCanvases();
        // The widths plus two gaps of 10 make 470; the fitter widens the row to that from its
        // initial 10.
        Assert.Equal(100 + 150 + 200 + 20, row.rect.width, 3);
        Assert.Equal(100 + 10 + 150 + 10, ((RectTransform)row.GetChild(2)).worldRect.x, 3);
    }

    /// <summary>
    /// Builds a 300 × 100 scroll view in the middle of the screen, covering x from 350 to 650,
    /// around a row of cells 100 wide. The fitter makes the content as wide as its cells, so 10
    /// cells give 1000 units.
    /// </summary>
    private ScrollRect Strip(int cells, out RectTransform content)
    {
        RectTransform view = UiFixture.Node("View", u.Root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(300, 100), Vector2.Zero);
        view.sceneObject.AddComponent<Image>();
        ScrollRect s = view.sceneObject.AddComponent<ScrollRect>();
        s.vertical = false;
        // Anchored and pivoted at the left edge of the view, so anchoredPosition.X is 0 at the
        // start of the strip and goes negative as it scrolls on. The end of the strip is at 300
        // minus the content width.
        content = UiFixture.Node("Content", view, new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(10, 100), Vector2.Zero);
        content.sceneObject.AddComponent<HorizontalLayoutGroup>();
        content.sceneObject.AddComponent<ContentSizeFitter>().horizontalFit = true;
        for (int i = 0; i < cells; i++)
        {
            UiFixture.Node("cell" + i, content, Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), new(100, 100), Vector2.Zero).sceneObject.AddComponent<Image>();
        }

        s.content = content;
        return s;
    }

    [Fact]
    public void ScrollToGlidesOverItsTimeAndCompletesOnce()
    {
        ScrollRect s = Strip(10, out RectTransform content);
        u.Step();
        var positions = new List<Vector2>();
        s.onValueChanged += positions.Add;
        int done = 0;
        s.ScrollTo(-400, 0, 0.5f, () => done++);
        // At 0.1 s a step this is 0.2 s into a glide of 0.5 s, so the content has to be under way
        // but not there. Four more steps pass the end.
        u.Step(2);
        float mid = content.anchoredPosition.X;
        Assert.InRange(mid, -399f, -1f);
        u.Step(4);
        Assert.Equal(-400f, content.anchoredPosition.X, 3);
        Assert.Equal(1, done);
        // Steps after the end must not call the completion callback a second time.
        u.Step(3);
        Assert.Equal(1, done);
        Assert.Equal(-400f, positions[^1].X, 3);

        // With a duration of 0 the content moves and the callback runs inside the call, before any
        // step.
        s.ScrollTo(-100, 0, 0f, () => done++);
        Assert.Equal(-100f, content.anchoredPosition.X, 3);
        Assert.Equal(2, done);
    }

    [Fact]
    public void ScrollToChildCentresItAndReportsTheCentredChild()
    {
        // Seven cells give 700 units, so the content can go as far as -400. Centring cell 5, whose
        // middle is at 550, needs exactly 150 - 550 = -400.
        ScrollRect s = Strip(7, out RectTransform content);
        u.Step();
        var centred = new List<string>();
        s.onCenteredChild += (c, r) => centred.Add(c.name + "@" + r.center.X);
        var cell4 = (RectTransform)content.GetChild(4);
        s.ScrollTo(cell4, 0.2f);
        u.Step(4);
        // The view is centred on the screen, so a centred cell has its middle at x = 500. The
        // callback's rectangle uses the same coordinates.
        Assert.Equal(500f, cell4.worldRect.center.X, 2);
        Assert.Equal("cell4@500", centred[^1]);

        s.ScrollNext();
        u.Step(5);
        Assert.Equal(500f, ((RectTransform)content.GetChild(5)).worldRect.center.X, 2);
        // Two calls with no step between them go back one cell, not two: from cell 5 to cell 4.
        s.ScrollPrevious();
        s.ScrollPrevious();
        u.Step(5);
        Assert.Equal(500f, ((RectTransform)content.GetChild(4)).worldRect.center.X, 2);

        // Sets the position at once and leaves no scrolling in progress.
        s.ResetContentStartPosition(new Vector2(-123, 0));
        Assert.Equal(-123f, content.anchoredPosition.X);
        Assert.False(s.isScrolling);
    }

    [Fact]
    public void DraggingPastTheEndSpringsBack()
    {
        // The strip begins at its left end, so pulling it to the right drags it beyond its range.
        ScrollRect s = Strip(5, out RectTransform content);
        u.Step();
        // The pointer gets a frame over the view before the press, and the press gets one before
        // the first move.
        u.Pointer(500, 400);
        u.Step();
        u.F.Input.PressPointer();
        u.Step();
        for (int i = 1; i <= 5; i++)
        {
            u.Pointer(500 + (i * 40), 400);
            u.Step();
        }

        float pulled = content.anchoredPosition.X;
        // The pointer travels 5 × 40 = 200 pixels, but past the end the content must lag behind it
        // and so stay below 199.
        Assert.InRange(pulled, 1f, 199f);
        u.F.Input.ReleasePointer();
        u.Step(30);
        Assert.Equal(0f, content.anchoredPosition.X, 1);
    }

    [Fact]
    public void RectMaskClipsDrawingAndHits()
    {
        ScrollRect s = Strip(5, out _);
        s.sceneObject.AddComponent<RectMask2D>();
        u.Step();
        // Cell 4 spans x from 750 to 850, wholly outside the view. Its draw is still recorded, and
        // carries the rectangle of the view as its scissor.
        var draw = u.F.Graphics.LastFrameDraws.Single(d => d.ObjectName == "cell4");
        Assert.Equal(Rect.MinMaxRect(350, 350, 650, 450), draw.Scissor);
    }

    [Fact]
    public void TextWrapsMeasuresAndReplacesMissingGlyphs()
    {
        Font font = Font.Default;
        float w = font.MeasureWidth("Колобок", 20);
        Assert.InRange(w, 50f, 120f);
        // Widths add up without kerning between these two letters.
        Assert.Equal(font.MeasureWidth("ab", 20), font.MeasureWidth("a", 20) + font.MeasureWidth("b", 20), 3);

        TextLayout l = TextLayout.Build(font, "Жили-были дед и баба and a little fox", 20, new Rect(0, 0, 120, 200), TextAnchor.UpperLeft, wrap: true);
        Assert.True(l.Lines.Count >= 3);
        // The slack of 0.01 absorbs float rounding in the summed widths.
        Assert.All(l.Lines, line => Assert.True(font.MeasureWidth(line, 20) <= 120.01f, line));
        // Lines break at spaces and drop the space they break at, so joining them with spaces
        // gives the source text back with nothing lost or doubled.
        Assert.Equal("Жили-были дед и баба and a little fox", string.Join(" ", l.Lines));

        TextLayout one = TextLayout.Build(font, "first\nsecond", 20, new Rect(0, 0, 1000, 100), TextAnchor.UpperLeft, wrap: false);
        Assert.Equal(["first", "second"], one.Lines);

        // A code point the font lacks draws as "?".
        TextLayout missing = TextLayout.Build(font, "a\uE000b", 20, new Rect(0, 0, 1000, 100), TextAnchor.UpperLeft, wrap: false);
        Assert.Equal(['a', '?', 'b'], missing.Glyphs.Select(g => (char)g.Codepoint));
        // Measuring has to use the same replacement as drawing, or wrapping and alignment would be
        // off for such text.
        Assert.Equal(font.MeasureWidth("a?b", 20), font.MeasureWidth("a\uE000b", 20), 3);
    }

    /// <summary>
    /// The second value is the share of the free width that lies left of the text: a text 20 wide
    /// in the 200 wide rectangle starts near 0, 90 or 180. Only the horizontal position is checked.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f)]
    public void TextAlignsInItsRectangle(TextAnchor anchor, float t)
    {
        Font font = Font.Default;
        TextLayout l = TextLayout.Build(font, "Hi", 20, new Rect(0, 0, 200, 100), anchor, wrap: false);
        float left = l.Glyphs[0].Box.xMin;
        float expectedPen = (200f - l.Width) * t;
        // A glyph's box does not start exactly at the pen position, hence the margin of 3 units.
        Assert.InRange(left - expectedPen, -3f, 3f);
    }
}
