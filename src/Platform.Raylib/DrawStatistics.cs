/*
 * Accumulates rendering counts in plain fields and logs them as per-frame averages. Drew measures
 * each triangle by projecting it to target pixels, clipping it to a rectangle and taking the
 * polygon's area, then passes the sum to Add, which Filled also uses with an area it was given.
 * EndFrame closes each frame and, once a second has gone by, writes the report and zeroes the
 * totals, so everything counted since the previous report shares one divisor. No lock guards the
 * fields, so calls must not overlap.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Platform.Backends;
using Platform.Core;

namespace Platform.Raylib;

/// <summary>
/// Counts what the software rasteriser is asked to fill, for finding layers that cost pixels (set by
/// FABLET_DRAW_STATS=1 in the environment): per frame the views, clears, draws and the pixels they cover, and
/// once a second the averages with the objects that covered the most.
/// </summary>
internal sealed class DrawStatistics
{
    /// <summary>
    /// Keyed by the name given with the draw, so draws sharing a name are summed; emptied with each
    /// report, which keeps it from growing over a long run.
    /// </summary>
    private readonly Dictionary<string, (double Pixels, int Draws)> byObject = new(StringComparer.Ordinal);
    private int frames;
    private long views;
    private long draws;
    private long triangles;
    private double clearPixels;
    private double drawPixels;
    private double blendedPixels;
    private DateTime windowStart = DateTime.UtcNow;

    /// <summary>
    /// Returns null unless the variable is exactly "1", so callers must allow for having no
    /// statistics object.
    /// </summary>
    public static DrawStatistics? FromEnvironment() =>
        Environment.GetEnvironmentVariable("FABLET_DRAW_STATS") == "1" ? new DrawStatistics() : null;

    public void View() => views++;

    public void Cleared(double pixels) => clearPixels += pixels;

    /// <summary>A draw of window-space rectangle <paramref name="pixels"/> outside a view (simple calls).</summary>
    public void Filled(string name, double pixels) => Add(name, pixels, true);

    /// <summary>A scene draw: its triangles are taken to target pixels and clipped to <paramref name="clip"/>.</summary>
    public void Drew(in ViewSetup view, Rect clip, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, string name, bool blended)
    {
        Rect vp = view.Viewport;
        // Both buffers are allocated once, outside the loop, because stack memory is only released
        // when the method returns. Sixteen places are ample: each of the four sides adds at most
        // one corner to a convex polygon, so a triangle ends with at most 7.
        Span<Vector2> polygon = stackalloc Vector2[16];
        Span<Vector2> scratch = stackalloc Vector2[16];
        double area = 0;
        // Takes whole triples only: 7 indices give 2 triangles and the last index is ignored.
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            polygon[0] = ToPixel(vertices[indices[i]].Position, view.WorldToClip, vp);
            polygon[1] = ToPixel(vertices[indices[i + 1]].Position, view.WorldToClip, vp);
            polygon[2] = ToPixel(vertices[indices[i + 2]].Position, view.WorldToClip, vp);
            int n = Clip(polygon, 3, scratch, clip);
            // Areas are summed per triangle, so pixels covered by overlapping triangles count once
            // for each of them.
            area += Area(polygon[..n]);
            triangles++;
        }

        Add(name, area, blended);
    }

    public void EndFrame()
    {
        frames++;
        DateTime now = DateTime.UtcNow;
        // The window ends at the first frame to finish a second or more after it began, so it can
        // run longer than a second; the averages divide by frames, not by time. That count was
        // raised above, so it is at least 1 here.
        if ((now - windowStart).TotalSeconds < 1.0)
        {
            return;
        }

        var line = new StringBuilder();
        CultureInfo inv = CultureInfo.InvariantCulture;
        line.Append(inv, $"Draw stats per frame ({frames} frames): {views / (double)frames:0.#} views, {draws / (double)frames:0.#} draws, ");
        line.Append(inv, $"{triangles / (double)frames:0} triangles, cleared {clearPixels / frames / 1e6:0.000} Mpx, ");
        line.Append(inv, $"drawn {drawPixels / frames / 1e6:0.000} Mpx ({blendedPixels / frames / 1e6:0.000} Mpx blended); most:");
        foreach (KeyValuePair<string, (double Pixels, int Draws)> e in byObject.OrderByDescending(e => e.Value.Pixels).Take(12))
        {
            line.Append(inv, $" \"{e.Key}\" {e.Value.Pixels / frames / 1e6:0.000} Mpx/{e.Value.Draws / (double)frames:0.#}");
        }

        Log.Info(line.ToString());
        byObject.Clear();
        frames = 0;
        views = draws = triangles = 0;
        clearPixels = drawPixels = blendedPixels = 0;
        windowStart = now;
    }

    /// <summary>
    /// Pixels are added to the total and, when blended, to the blended sum too, so the blended
    /// figure is a part of the drawn one and not an addition to it.
    /// </summary>
    private void Add(string name, double pixels, bool blended)
    {
        draws++;
        drawPixels += pixels;
        if (blended)
        {
            blendedPixels += pixels;
        }

        // A missing key leaves sum at zero pixels and zero draws, so the first draw needs no
        // special case. The null fallback is needed because a dictionary refuses a null key.
        byObject.TryGetValue(name ?? string.Empty, out (double Pixels, int Draws) sum);
        byObject[name ?? string.Empty] = (sum.Pixels + pixels, sum.Draws + 1);
    }

    /// <summary>
    /// Divides by w, then maps -1..1 onto the viewport: with x 0 and width 800, 0.5 becomes (0.5 +
    /// 1) * 0.5 * 800 = 600. A w of nearly zero is replaced by 1 to avoid dividing by it.
    /// </summary>
    private static Vector2 ToPixel(Vector3 p, Matrix4x4 worldToClip, Rect vp)
    {
        Vector4 c = Vector4.Transform(new Vector4(p, 1f), worldToClip);
        float w = MathF.Abs(c.W) < 1e-12f ? 1f : c.W;
        return new Vector2(vp.x + ((c.X / w) + 1f) * 0.5f * vp.width, vp.y + ((c.Y / w) + 1f) * 0.5f * vp.height);
    }

    // Sutherland-Hodgman against the four sides of the rectangle; the result is left in polygon.
    private static int Clip(Span<Vector2> polygon, int count, Span<Vector2> scratch, Rect r)
    {
        // Input and output swap on every pass, so an even number of passes is what brings the
        // result back to polygon.
        count = ClipSide(polygon, count, scratch, p => p.X - r.xMin);
        count = ClipSide(scratch, count, polygon, p => r.xMax - p.X);
        count = ClipSide(polygon, count, scratch, p => p.Y - r.yMin);
        count = ClipSide(scratch, count, polygon, p => r.yMax - p.Y);
        return count;
    }

    /// <summary>
    /// Keeps the corners whose signed distance is zero or more and adds a point wherever an edge
    /// crosses the side. From x = -10 to x = 30 against a left side at 0, da is -10 and db is 30,
    /// so the factor is -10 / -40 = 0.25 and the new point lies at x = 0. The signs differ there,
    /// so the divisor is not zero.
    /// </summary>
    private static int ClipSide(Span<Vector2> input, int count, Span<Vector2> output, Func<Vector2, float> inside)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            Vector2 a = input[i];
            Vector2 b = input[(i + 1) % count];
            float da = inside(a);
            float db = inside(b);
            if (da >= 0)
            {
                output[n++] = a;
            }

            if ((da >= 0) != (db >= 0))
            {
                output[n++] = a + ((b - a) * (da / (da - db)));
            }
        }

        return n;
    }

    /// <summary>
    /// Shoelace formula; the absolute value makes either winding count the same. An empty polygon,
    /// from a triangle wholly outside the clip, gives 0.
    /// </summary>
    private static double Area(ReadOnlySpan<Vector2> p)
    {
        double s = 0;
        for (int i = 0; i < p.Length; i++)
        {
            Vector2 a = p[i];
            Vector2 b = p[(i + 1) % p.Length];
            s += ((double)a.X * b.Y) - ((double)b.X * a.Y);
        }

        return Math.Abs(s) * 0.5;
    }
}
