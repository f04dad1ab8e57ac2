using Platform.Core;

namespace Platform.Backends;

/// <summary>Glyph bitmaps of one font at one pixel size packed into one texture, with each glyph's rectangle in it.</summary>
internal sealed class GlyphAtlas
{
    public GlyphAtlas(DeviceTexture texture, IReadOnlyDictionary<int, Rect> glyphRects)
    {
        Texture = texture;
        GlyphRects = glyphRects;
    }

    public DeviceTexture Texture { get; }

    /// <summary>Pixel rectangles in the texture, top-left origin, by code point.</summary>
    public IReadOnlyDictionary<int, Rect> GlyphRects { get; }
}
