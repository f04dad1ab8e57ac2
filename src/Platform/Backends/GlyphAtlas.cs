using System.Numerics;
using Platform.Core;

namespace Platform.Backends;

/// <summary>Glyph bitmaps of one font at one pixel size packed into one texture, with each glyph's rectangle in it.</summary>
internal sealed class GlyphAtlas
{
    private static readonly IReadOnlyDictionary<int, Vector2> NoOffsets = new Dictionary<int, Vector2>();

    public GlyphAtlas(DeviceTexture texture, IReadOnlyDictionary<int, Rect> glyphRects, int pixelSize = 0, IReadOnlyDictionary<int, Vector2>? glyphOffsets = null)
    {
        Texture = texture;
        GlyphRects = glyphRects;
        PixelSize = pixelSize;
        GlyphOffsets = glyphOffsets ?? NoOffsets;
    }

    public DeviceTexture Texture { get; }

    /// <summary>Pixel rectangles in the texture, top-left origin, by code point.</summary>
    public IReadOnlyDictionary<int, Rect> GlyphRects { get; }

    /// <summary>The pixel height the glyphs were rasterised at (ascent to descent); 0 when unknown.</summary>
    public int PixelSize { get; }

    /// <summary>
    /// Where each bitmap's top-left pixel lies from the pen at the top of the line (x right, y down), by code
    /// point. Drawing a bitmap there, on whole pixels, shows it exactly as rasterised.
    /// </summary>
    public IReadOnlyDictionary<int, Vector2> GlyphOffsets { get; }
}
