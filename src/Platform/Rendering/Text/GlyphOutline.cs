using System.Numerics;

namespace Platform.Rendering.Text;

/// <summary>
/// A glyph's outline in font units (y up): closed contours of lines and cubic curves, as the rasteriser fills
/// them. Every contour is closed, so a fill by the non-zero rule sees no open edges.
/// </summary>
internal sealed class GlyphOutline
{
    /// <summary>The blank outline of glyphs without ink, such as the space.</summary>
    public static readonly GlyphOutline Empty = new();

    private readonly List<OutlineVerb> verbs = [];
    private readonly List<Vector2> points = [];
    private bool open;
    private Vector2 pen;

    public IReadOnlyList<OutlineVerb> Verbs => verbs;

    public IReadOnlyList<Vector2> Points => points;

    /// <summary>Number of drawn segments (lines and curves), a measure of the work a glyph costs.</summary>
    public int SegmentCount { get; private set; }

    /// <summary>The box the outline covers, curves' extremes included; empty for blank outlines.</summary>
    public (float XMin, float YMin, float XMax, float YMax) Bounds
    {
        get
        {
            if (points.Count == 0)
            {
                return default;
            }

            Vector2 min = new(float.MaxValue);
            Vector2 max = new(float.MinValue);
            Vector2 current = Vector2.Zero;
            int at = 0;
            foreach (OutlineVerb verb in verbs)
            {
                switch (verb)
                {
                    case OutlineVerb.Move or OutlineVerb.Line:
                        current = points[at++];
                        break;
                    case OutlineVerb.Cubic:
                        Vector2 c1 = points[at], c2 = points[at + 1], end = points[at + 2];
                        at += 3;
                        foreach (float t in Extremes(current, c1, c2, end))
                        {
                            Vector2 p = Evaluate(current, c1, c2, end, t);
                            min = Vector2.Min(min, p);
                            max = Vector2.Max(max, p);
                        }

                        current = end;
                        break;
                    default:
                        continue;
                }

                min = Vector2.Min(min, current);
                max = Vector2.Max(max, current);
            }

            return (min.X, min.Y, max.X, max.Y);
        }
    }

    /// <summary>The same outline with every coordinate multiplied by <paramref name="factor"/>.</summary>
    public GlyphOutline Scaled(float factor)
    {
        var scaled = new GlyphOutline { SegmentCount = SegmentCount };
        scaled.verbs.AddRange(verbs);
        scaled.points.AddRange(points.Select(p => p * factor));
        return scaled;
    }

    /// <summary>The point at <paramref name="t"/> of a cubic curve.</summary>
    public static Vector2 Evaluate(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        float u = 1f - t;
        return (u * u * u * p0) + (3f * u * u * t * p1) + (3f * u * t * t * p2) + (t * t * t * p3);
    }

    // Where a cubic's x or y turns: the roots in (0, 1) of its derivative, a quadratic per axis.
    private static IEnumerable<float> Extremes(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3)
    {
        for (int axis = 0; axis < 2; axis++)
        {
            float a0 = axis == 0 ? p0.X : p0.Y, a1 = axis == 0 ? p1.X : p1.Y, a2 = axis == 0 ? p2.X : p2.Y, a3 = axis == 0 ? p3.X : p3.Y;
            float a = -a0 + (3f * a1) - (3f * a2) + a3;
            float b = 2f * (a0 - (2f * a1) + a2);
            float c = a1 - a0;
            if (MathF.Abs(a) < 1e-6f)
            {
                if (MathF.Abs(b) > 1e-6f && -c / b is > 0f and < 1f)
                {
                    yield return -c / b;
                }

                continue;
            }

            float d = (b * b) - (4f * a * c);
            if (d < 0f)
            {
                continue;
            }

            float r = MathF.Sqrt(d);
            foreach (float t in (float[])[(-b + r) / (2f * a), (-b - r) / (2f * a)])
            {
                if (t is > 0f and < 1f)
                {
                    yield return t;
                }
            }
        }
    }

    /// <summary>Starts a new contour, closing the open one; a move right after a move only moves the pen.</summary>
    public void MoveTo(Vector2 p)
    {
        if (open && verbs[^1] == OutlineVerb.Move)
        {
            points[^1] = p;
            pen = p;
            return;
        }

        Close();
        verbs.Add(OutlineVerb.Move);
        points.Add(p);
        pen = p;
        open = true;
    }

    public void LineTo(Vector2 p)
    {
        Begin();
        verbs.Add(OutlineVerb.Line);
        points.Add(p);
        pen = p;
        SegmentCount++;
    }

    public void CubicTo(Vector2 c1, Vector2 c2, Vector2 p)
    {
        Begin();
        verbs.Add(OutlineVerb.Cubic);
        points.Add(c1);
        points.Add(c2);
        points.Add(p);
        pen = p;
        SegmentCount++;
    }

    /// <summary>Closes the open contour, if any; a contour that drew nothing is dropped.</summary>
    public void Close()
    {
        if (!open)
        {
            return;
        }

        open = false;
        if (verbs[^1] == OutlineVerb.Move)
        {
            verbs.RemoveAt(verbs.Count - 1);
            points.RemoveAt(points.Count - 1);
            return;
        }

        verbs.Add(OutlineVerb.Close);
    }

    // Drawing without a move starts a contour at the pen, as outlines whose first operator draws expect.
    private void Begin()
    {
        if (!open)
        {
            verbs.Add(OutlineVerb.Move);
            points.Add(pen);
            open = true;
        }
    }
}
