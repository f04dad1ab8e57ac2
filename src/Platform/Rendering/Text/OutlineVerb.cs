namespace Platform.Rendering.Text;

/// <summary>One step of a glyph outline; each takes the points it names from the outline's point list.</summary>
internal enum OutlineVerb
{
    /// <summary>Starts a contour at one point.</summary>
    Move,

    /// <summary>A straight line to one point.</summary>
    Line,

    /// <summary>A cubic Bézier curve: two control points, then its end.</summary>
    Cubic,

    /// <summary>Closes the contour back to its first point; takes no point.</summary>
    Close,
}
