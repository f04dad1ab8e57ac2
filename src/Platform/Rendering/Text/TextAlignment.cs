namespace Platform.Rendering.Text;

/// <summary>How the lines of a <see cref="TextMesh"/> line up inside its block.</summary>
public enum TextAlignment
{
    Left = 0,
    Center = 1,
    Right = 2,
}
