using System.Numerics;
using Platform.Backends;

namespace Platform.Rendering.Text;

/// <summary>
/// Glyph atlases of fonts whose outlines the device cannot rasterise itself (CFF): each glyph filled by
/// <see cref="GlyphRasterizer"/> when a text first needs it, placed exactly as the device places its own bitmaps
/// (offsets from the pen at the top of the line).
/// </summary>
internal static class OutlineAtlas
{
    public static GlyphAtlas Create(TrueTypeFile file, IGraphicsDevice device, int pixelSize) =>
        new(device, pixelSize, codepoints => Rasterize(file, pixelSize, codepoints));

    /// <summary>The bitmaps of the code points the font has, at a pixel size (ascent to descent).</summary>
    public static GlyphImage[] Rasterize(TrueTypeFile file, int pixelSize, int[] codepoints)
    {
        float scale = pixelSize / (float)(file.Ascent - file.Descent);
        int ascent = (int)(file.Ascent * scale);
        var images = new List<GlyphImage>(codepoints.Length);
        foreach (int cp in codepoints)
        {
            int glyph = file.GlyphIndex(cp);
            if (glyph == 0)
            {
                continue;
            }

            GlyphBitmap b = GlyphRasterizer.Rasterize(file.Outline(glyph), scale);
            images.Add(new GlyphImage(cp, b.Width, b.Height, new Vector2(b.Left, ascent + b.Top), b.Alpha));
        }

        return [.. images];
    }
}
