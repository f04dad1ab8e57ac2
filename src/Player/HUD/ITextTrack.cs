using Platform.Rendering.Text;

namespace Fablet;

/// <summary>A text that must be laid out again when its font's glyph texture was rebuilt.</summary>
public interface ITextTrack
{
    Font? GetFont();

    void FontTextureChanged();
}
