using System.Numerics;

namespace Fablet.FlipBook;

/// <summary>
/// The bending of the turning page. The sheet is hinged at the spine (x = 0) and lies along +x on the right
/// block when flat; its angle about the spine grows from the hinge to the outer edge, so the edge leads a page
/// being lifted and the hinge follows. The bottom corner leads a little more than the top, which gives the
/// diagonal curl of a page lifted by its corner.
/// </summary>
public static class PageSheet
{
    /// <summary>How much further the bottom corner leads the top one mid-turn (radians).</summary>
    public const float CORNER_LEAD = 0.35f;

    /// <summary>
    /// The sheet's angle about the spine at the hinge and at the outer edge for a turn that is
    /// <paramref name="progress"/> (0 … 1) done, at height <paramref name="v"/> (0 bottom … 1 top) of the page:
    /// 0 is flat on the right, π flat on the left.
    /// </summary>
    public static (float Hinge, float Edge) Angles(float progress, Cover.FlipSide side, float v)
    {
        float p = Math.Clamp(progress, 0f, 1f);
        float lag = p * p;
        float lead = p * (2f - p);
        float corner = CORNER_LEAD * MathF.Sin(MathF.PI * p) * (0.5f - v);
        if (side == Cover.FlipSide.right2left)
        {
            return (MathF.PI * lag, Math.Clamp((MathF.PI * lead) + corner, 0f, MathF.PI));
        }

        return (MathF.PI * (1f - lag), Math.Clamp(MathF.PI * (1f - lead) - corner, 0f, MathF.PI));
    }

    /// <summary>
    /// Fills one row of the sheet (columns + 1 points from the hinge to the edge, the page's full
    /// <paramref name="width"/>) in the x–y plane, hinge at (0, <paramref name="hingeY"/>); the arc length is kept.
    /// Returns the angle at the outer edge.
    /// </summary>
    public static float BendRow(Span<Vector2> points, float width, float hingeY, float progress, Cover.FlipSide side, float v)
    {
        (float a0, float a1) = Angles(progress, side, v);
        int columns = points.Length - 1;
        float ds = width / Math.Max(1, columns);
        var at = new Vector2(0f, hingeY);
        points[0] = at;
        for (int i = 1; i <= columns; i++)
        {
            // Midpoint of the segment's angle keeps the curve's length to the column step.
            float mid = a0 + ((a1 - a0) * ((i - 0.5f) / columns));
            at += new Vector2(MathF.Cos(mid), MathF.Sin(mid)) * ds;
            points[i] = at;
        }

        return a1;
    }
}
