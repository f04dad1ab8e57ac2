/*
 * Checks the coverage bitmaps GlyphRasterizer makes from outlines whose exact area is known.
 * Square and Circle build the contours, and At reads single pixels from the result. Outlines have
 * y pointing up while bitmap rows run downwards, so row 0 is the top of the shape. The expected
 * bytes are covered area times 255, rounded.
 */
using Platform.Rendering.Text;

namespace Platform.Tests.Rendering.Text;

public sealed class GlyphRasterizerTests
{
    // The control distance that makes four cubics a circle to within 0.03 %.
    private const float Kappa = 0.5522848f;

    /// <summary>
    /// Adds one square contour, counter-clockwise unless told otherwise. Given an outline in into,
    /// it appends to that same object and returns it, which is how the tests combine contours.
    /// </summary>
    private static GlyphOutline Square(float x0, float y0, float x1, float y1, bool clockwise = false, GlyphOutline? into = null)
    {
        GlyphOutline o = into ?? new GlyphOutline();
        o.MoveTo(new(x0, y0));
        if (clockwise)
        {
            o.LineTo(new(x0, y1));
            o.LineTo(new(x1, y1));
            o.LineTo(new(x1, y0));
        }
        else
        {
            o.LineTo(new(x1, y0));
            o.LineTo(new(x1, y1));
            o.LineTo(new(x0, y1));
        }

        o.Close();
        return o;
    }

    /// <summary>
    /// Four quarter arcs, counter-clockwise from (r, 0). The control points lie r * Kappa along the
    /// tangents from the arc ends, about 5.52 for a radius of 10.
    /// </summary>
    private static GlyphOutline Circle(float r)
    {
        var o = new GlyphOutline();
        float k = r * Kappa;
        o.MoveTo(new(r, 0));
        o.CubicTo(new(r, k), new(k, r), new(0, r));
        o.CubicTo(new(-k, r), new(-r, k), new(-r, 0));
        o.CubicTo(new(-r, -k), new(-k, -r), new(0, -r));
        o.CubicTo(new(k, -r), new(r, -k), new(r, 0));
        o.Close();
        return o;
    }

    private static byte At(GlyphBitmap b, int x, int y) => b.Alpha[(y * b.Width) + x];

    [Fact]
    public void ASquareOnWholePixelsIsFullyCoveredAndPlacedFromThePen()
    {
        GlyphBitmap b = GlyphRasterizer.Rasterize(Square(2, 0, 12, 10), 1f);

        // Left and Top are measured from the pen with y down, so a square rising 10 above the
        // baseline has its top at -10.
        Assert.Equal((10, 10, 2, -10), (b.Width, b.Height, b.Left, b.Top));
        Assert.All(b.Alpha, a => Assert.Equal(255, a));
    }

    [Fact]
    public void EdgesBetweenPixelsCoverThemByTheirArea()
    {
        GlyphBitmap b = GlyphRasterizer.Rasterize(Square(0.5f, 0, 4.25f, 4), 1f);

        Assert.Equal(5, b.Width);
        // The left edge at 0.5 covers half of column 0, 127.5 rounded to 128. The right edge at
        // 4.25 covers a quarter of column 4, 63.75 rounded to 64.
        Assert.Equal([128, 255, 255, 255, 64], Enumerable.Range(0, 5).Select(x => (int)At(b, x, 2)));

        // A diagonal through a pixel covers half of it.
        var triangle = new GlyphOutline();
        triangle.MoveTo(new(0, 0));
        triangle.LineTo(new(4, 0));
        triangle.LineTo(new(0, 4));
        triangle.Close();
        GlyphBitmap t = GlyphRasterizer.Rasterize(triangle, 1f);
        // Row 1 spans heights 2 to 3, so the line x + y = 4 cuts pixel (1, 1) from corner to
        // corner. Pixel (0, 3) lies wholly inside and (3, 0) wholly outside.
        Assert.Equal(128, At(t, 1, 1));
        Assert.Equal(255, At(t, 0, 3));
        Assert.Equal(0, At(t, 3, 0));
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(20f)]
    [InlineData(200f)]
    public void CurvesAreFlattenedCloselyAtEverySize(float radius)
    {
        GlyphBitmap b = GlyphRasterizer.Rasterize(Circle(radius), 1f);

        // Chords inside the curve by at most the tolerance lose at most that much along the perimeter; the
        // coverage itself is exact, up to rounding to bytes.
        double area = b.Alpha.Sum(a => a / 255.0);
        double circle = Math.PI * radius * radius;
        // Allows half a byte step, 1/510, for each of 4πr + 8 edge pixels; for radius 3 that is
        // about 0.09 pixels.
        double rounding = ((4 * Math.PI * radius) + 8) / 510.0;
        Assert.InRange(area, circle - (2 * Math.PI * radius * GlyphRasterizer.TOLERANCE) - rounding, circle + rounding);

        // Symmetric about both axes, as the circle is.
        for (int y = 0; y < b.Height; y++)
        {
            for (int x = 0; x < b.Width; x++)
            {
                // Compares each pixel with the one half a turn away, leaving two levels for
                // rounding.
                Assert.InRange(At(b, x, y) - At(b, b.Width - 1 - x, b.Height - 1 - y), -2, 2);
            }
        }
    }

    [Fact]
    public void OverlapsFillOnceAndReversedContoursCutHoles()
    {
        // Both squares run the same way, so the strip from 3 to 6 is wound twice. It must still be
        // 255, with no seam at the inner edges.
        GlyphOutline overlap = Square(0, 0, 6, 6, into: Square(3, 0, 9, 6));
        Assert.All(GlyphRasterizer.Rasterize(overlap, 1f).Alpha, a => Assert.Equal(255, a));

        // The inner square runs against the outer one, so the windings cancel inside it: 64 pixels
        // less 16 leave 48.
        GlyphBitmap ring = GlyphRasterizer.Rasterize(Square(2, 2, 6, 6, clockwise: true, into: Square(0, 0, 8, 8)), 1f);
        Assert.Equal(0, At(ring, 4, 4));
        Assert.Equal(255, At(ring, 1, 4));
        Assert.Equal(48, ring.InkedPixels);
    }

    [Fact]
    public void BlankOrDegenerateOutlinesGiveBlankBitmaps()
    {
        // An empty outline, a zero scale and a NaN scale give the shared blank instance. The flat
        // contour further down is only required to have no ink.
        Assert.Same(GlyphBitmap.Blank, GlyphRasterizer.Rasterize(GlyphOutline.Empty, 1f));
        Assert.Same(GlyphBitmap.Blank, GlyphRasterizer.Rasterize(Square(0, 0, 4, 4), 0f));
        Assert.Same(GlyphBitmap.Blank, GlyphRasterizer.Rasterize(Square(0, 0, 4, 4), float.NaN));

        var flat = new GlyphOutline();
        flat.MoveTo(new(0, 0));
        flat.LineTo(new(5, 0));
        flat.Close();
        Assert.Equal(0, GlyphRasterizer.Rasterize(flat, 1f).InkedPixels);

        // A glyph reaching far outside the em is cut to the largest bitmap rather than allocating without end.
        GlyphBitmap huge = GlyphRasterizer.Rasterize(Square(0, 0, 90_000, 10), 1f);
        Assert.Equal(GlyphRasterizer.MAX_SIDE, huge.Width);
    }

    [Fact]
    public void BoundsFollowTheCurvesNotTheirControlPoints()
    {
        var (x0, y0, x1, y1) = Circle(10).Bounds;

        // The extremes lie where the quarter arcs meet, at the radius itself; three decimals leave
        // room for float rounding.
        Assert.Equal(-10f, x0, 3);
        Assert.Equal(-10f, y0, 3);
        Assert.Equal(10f, x1, 3);
        Assert.Equal(10f, y1, 3);
    }
}
