using FabletStandartAssets;
using Platform.Rendering.Text;

namespace Fablet.Components;

/// <summary>A text block's "style" map: font, size, line spacing, alignment and face.</summary>
public class Styles
{
    public bool bold;

    public bool italic;

    /// <summary>Line spacing × 90 ("line", 90 when absent); the text's spacing is line / 90.</summary>
    public int line;

    public string font = string.Empty;

    /// <summary>"size".</summary>
    public int fontSize;

    public TextAlignment alignment = TextAlignment.Center;

    public FontStyle fontStyle = FontStyle.Normal;

    public Styles()
    {
    }

    public Styles(BorMap? style)
    {
        style ??= [];
        bold = style.Get("bold", false);
        italic = style.Get("italic", false);
        line = style.GetInt("line", 90);
        font = style.Get("font", string.Empty);
        fontSize = style.GetInt("size", 0);
        alignment = style.Get("align", string.Empty) switch
        {
            "left" => TextAlignment.Left,
            "right" => TextAlignment.Right,
            _ => TextAlignment.Center,
        };
        fontStyle = (bold, italic) switch
        {
            (true, true) => FontStyle.BoldAndItalic,
            (true, false) => FontStyle.Bold,
            (false, true) => FontStyle.Italic,
            _ => FontStyle.Normal,
        };
    }

    /// <summary>The text's line spacing.</summary>
    public float LineSpacing => line / 90f;
}
