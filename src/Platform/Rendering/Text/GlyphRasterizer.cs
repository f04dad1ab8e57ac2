using System.Numerics;

namespace Platform.Rendering.Text;

/// <summary>
/// Fills glyph outlines into anti-aliased coverage bitmaps by the non-zero rule. Curves are flattened into lines
/// no farther than <see cref="TOLERANCE"/> pixels from the true curve; each line adds the exact area it covers in
/// every pixel it crosses, so edges are smooth at any size without supersampling.
/// </summary>
internal static class GlyphRasterizer
{
    /// <summary>The largest distance, in pixels, between a curve and the lines drawn for it.</summary>
    public const float TOLERANCE = 0.05f;

    /// <summary>The widest and tallest bitmap made; ink beyond it is cut off.</summary>
    public const int MAX_SIDE = 2048;

    private const int MaxPieces = 128;

    /// <summary>
    /// The bitmap of <paramref name="outline"/> (font units, y up) at <paramref name="scale"/> pixels per unit;
    /// <see cref="GlyphBitmap.Blank"/> for outlines without ink.
    /// </summary>
    public static GlyphBitmap Rasterize(GlyphOutline outline, float scale)
    {
        ArgumentNullException.ThrowIfNull(outline);
        if (outline.SegmentCount == 0 || !(scale > 0f) || !float.IsFinite(scale))
        {
            return GlyphBitmap.Blank;
        }

        var (x0, y0, x1, y1) = outline.Bounds;
        int left = (int)MathF.Floor(x0 * scale);
        int top = (int)MathF.Floor(-y1 * scale);
        int width = Math.Min(MAX_SIDE, (int)MathF.Ceiling(x1 * scale) - left);
        int height = Math.Min(MAX_SIDE, (int)MathF.Ceiling(-y0 * scale) - top);
        if (width <= 0 || height <= 0)
        {
            return GlyphBitmap.Blank;
        }

        var cells = new Cells(width, height);
        Vector2 ToPixels(Vector2 p) => new((p.X * scale) - left, (-p.Y * scale) - top);

        Vector2 start = Vector2.Zero;
        Vector2 current = Vector2.Zero;
        int at = 0;
        IReadOnlyList<Vector2> points = outline.Points;
        foreach (OutlineVerb verb in outline.Verbs)
        {
            switch (verb)
            {
                case OutlineVerb.Move:
                    start = current = ToPixels(points[at++]);
                    break;
                case OutlineVerb.Line:
                {
                    Vector2 p = ToPixels(points[at++]);
                    cells.Line(current, p);
                    current = p;
                    break;
                }

                case OutlineVerb.Cubic:
                {
                    Vector2 c1 = ToPixels(points[at]), c2 = ToPixels(points[at + 1]), end = ToPixels(points[at + 2]);
                    at += 3;
                    Flatten(cells, current, c1, c2, end);
                    current = end;
                    break;
                }

                case OutlineVerb.Close:
                    cells.Line(current, start);
                    current = start;
                    break;
            }
        }

        return new GlyphBitmap(width, height, left, top, cells.Coverage());
    }

    // A cubic's chords stray at most 3/4 of its largest second difference over n² from it: n is chosen to keep that under the tolerance.
    private static void Flatten(Cells cells, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3)
    {
        float bend = Math.Max((p0 - (2f * p1) + p2).Length(), (p1 - (2f * p2) + p3).Length());
        int pieces = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(0.75f * bend / TOLERANCE)), 1, MaxPieces);
        Vector2 from = p0;
        for (int k = 1; k <= pieces; k++)
        {
            Vector2 to = k == pieces ? p3 : GlyphOutline.Evaluate(p0, p1, p2, p3, k / (float)pieces);
            cells.Line(from, to);
            from = to;
        }
    }

    // Per row, each cell holds the change of coverage from the cell before it: a line adds, to every cell on its
    // right, the height it spans in the row (signed by its direction), and a share of it to the cells it crosses.
    private sealed class Cells(int width, int height)
    {
        private readonly int stride = width + 2;
        private readonly float[] deltas = new float[(width + 2) * height];

        public void Line(Vector2 a, Vector2 b)
        {
            if (a.Y == b.Y || !float.IsFinite(a.X + a.Y + b.X + b.Y))
            {
                return;
            }

            float dir = b.Y > a.Y ? 1f : -1f;
            if (dir < 0f)
            {
                (a, b) = (b, a);
            }

            float dxdy = (b.X - a.X) / (b.Y - a.Y);
            int firstRow = Math.Max(0, (int)MathF.Floor(a.Y));
            int lastRow = Math.Min(height - 1, (int)MathF.Ceiling(b.Y) - 1);
            for (int row = firstRow; row <= lastRow; row++)
            {
                float ya = Math.Max(a.Y, row);
                float yb = Math.Min(b.Y, row + 1);
                if (yb <= ya)
                {
                    continue;
                }

                float xa = a.X + ((ya - a.Y) * dxdy);
                float xb = a.X + ((yb - a.Y) * dxdy);
                Span(row, xa, xb, (yb - ya) * dir);
            }
        }

        public byte[] Coverage()
        {
            byte[] alpha = new byte[width * height];
            for (int row = 0; row < height; row++)
            {
                float sum = 0f;
                for (int x = 0; x < width; x++)
                {
                    sum += deltas[(row * stride) + x];
                    alpha[(row * width) + x] = (byte)MathF.Round(Math.Min(1f, MathF.Abs(sum)) * 255f);
                }
            }

            return alpha;
        }

        // Cell i's coverage from a piece of line spanning [xa, xb] over a height d of one row is d times the mean,
        // along the piece, of the part of the cell right of it; H integrates that part of a cell.
        private void Span(int row, float xa, float xb, float d)
        {
            xa = Math.Clamp(xa, 0f, width);
            xb = Math.Clamp(xb, 0f, width);
            if (xa > xb)
            {
                (xa, xb) = (xb, xa);
            }

            int first = (int)MathF.Floor(xa);
            int last = Math.Min(width + 1, (int)MathF.Floor(xb) + 1);
            float run = xb - xa;
            float middle = (xa + xb) / 2f;
            float before = 0f;
            int rowAt = row * stride;
            for (int i = first; i <= last; i++)
            {
                float covered = run > 1e-4f
                    ? (H(i + 1 - xa) - H(i + 1 - xb)) / run
                    : Math.Clamp(i + 1 - middle, 0f, 1f);
                float f = d * covered;
                deltas[rowAt + i] += f - before;
                before = f;
            }
        }

        private static float H(float v) => v <= 0f ? 0f : v < 1f ? v * v / 2f : v - 0.5f;
    }
}
