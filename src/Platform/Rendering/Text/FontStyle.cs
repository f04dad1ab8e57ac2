namespace Platform.Rendering.Text;

/// <summary>Which face of a font text is drawn with (<see cref="Font.ForStyle"/>).</summary>
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}
