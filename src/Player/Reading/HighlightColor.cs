using Platform.Rendering;

namespace Fablet.Reading;

/// <summary>
/// One offered highlight colour: its term (the name shown is "highlight_" + term), the colour of the lit word,
/// and the colour of the text surface it is read on.
/// </summary>
public sealed record HighlightColor(string Term, Color32 Highlight, Color32 Surface);
