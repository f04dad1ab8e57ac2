using Platform.Rendering.Text;

namespace Fablet.Components;

/// <summary>
/// Text that draws glyph bitmaps of a font and must be rebuilt when that font's bitmaps are made again (the
/// font tracker calls <see cref="FontTextureChanged"/>).
/// </summary>
public interface ITextTrack
{
    /// <summary>The font the text is drawn with.</summary>
    Font GetFont();

    /// <summary>The font's glyph bitmaps were rebuilt: lay the text out and draw it again.</summary>
    void FontTextureChanged();
}
