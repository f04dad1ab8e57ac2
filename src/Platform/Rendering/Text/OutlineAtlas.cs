using Platform.Backends;
using Platform.Core;

namespace Platform.Rendering.Text;

/// <summary>
/// Glyph atlases of fonts whose outlines the device cannot rasterise itself (CFF): each glyph filled by
/// <see cref="GlyphRasterizer"/>, packed in rows into one texture of white pixels whose alpha is the coverage,
/// placed exactly as the device places its own atlases (offsets from the pen at the top of the line).
/// </summary>
internal static class OutlineAtlas
{
    private const int MaxTextureSide = 8192;
    private const int Padding = 1;

    public static GlyphAtlas? Build(TrueTypeFile file, IGraphicsDevice device, int pixelSize, int[] codepoints)
    {
        float scale = pixelSize / (float)(file.Ascent - file.Descent);
        int ascent = (int)(file.Ascent * scale);
        var bitmaps = new List<(int Codepoint, GlyphBitmap Bitmap)>(codepoints.Length);
        long area = 0;
        foreach (int cp in codepoints)
        {
            GlyphBitmap bitmap = GlyphRasterizer.Rasterize(file.Outline(file.GlyphIndex(cp)), scale);
            bitmaps.Add((cp, bitmap));
            area += (long)(bitmap.Width + Padding) * (bitmap.Height + Padding);
        }

        int side = 64;
        while (side < MaxTextureSide && (long)side * side < area * 5 / 4)
        {
            side *= 2;
        }

        // Shelves: glyphs left to right, a new row when one no longer fits.
        var places = new (int X, int Y)[bitmaps.Count];
        int x = Padding, y = Padding, rowHeight = 0;
        for (int i = 0; i < bitmaps.Count; i++)
        {
            GlyphBitmap b = bitmaps[i].Bitmap;
            if (x + b.Width + Padding > side)
            {
                x = Padding;
                y += rowHeight + Padding;
                rowHeight = 0;
            }

            places[i] = (x, y);
            x += b.Width + Padding;
            rowHeight = Math.Max(rowHeight, b.Height);
        }

        int height = Math.Min(MaxTextureSide, y + rowHeight + Padding);
        byte[] rgba = new byte[side * height * 4];
        var rects = new Dictionary<int, Rect>(bitmaps.Count);
        var offsets = new Dictionary<int, System.Numerics.Vector2>(bitmaps.Count);
        for (int i = 0; i < bitmaps.Count; i++)
        {
            var (cp, b) = bitmaps[i];
            var (px, py) = places[i];
            if (py + b.Height > height)
            {
                Log.Warning("The glyphs at " + pixelSize + " px do not fit one texture; the rest draw as boxes");
                break;
            }

            for (int row = 0; row < b.Height; row++)
            {
                for (int col = 0; col < b.Width; col++)
                {
                    int o = (((py + row) * side) + px + col) * 4;
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = 255;
                    rgba[o + 3] = b.Alpha[(row * b.Width) + col];
                }
            }

            rects[cp] = new Rect(px, py, b.Width, b.Height);
            offsets[cp] = new System.Numerics.Vector2(b.Left, ascent + b.Top);
        }

        DeviceTexture texture = device.CreateTexture(side, height, rgba, new TextureSampling(Repeat: false, Bilinear: true));
        texture.Name = "Font " + pixelSize;
        return new GlyphAtlas(texture, rects, pixelSize, offsets);
    }
}
