using System.Numerics;
using Platform.Core;

namespace Platform.Backends;

/// <summary>
/// Glyph bitmaps of one font at one pixel size in one texture, rasterised as texts first use them, so the texture
/// grows with the characters drawn at the size rather than with the font's character set. New glyphs go on shelves
/// (rows) in the free room; when a glyph no longer fits, a texture of at least twice the area replaces the old one
/// with every glyph packed again. Every bitmap is uploaded with a ring of empty texels, so filtering never reaches
/// a neighbour and a glyph samples the same wherever it lies.
/// </summary>
internal sealed class GlyphAtlas
{
    /// <summary>Largest side of the texture; glyphs beyond what that holds draw as boxes.</summary>
    public const int MaxSide = 8192;

    private const int MinSide = 64;
    private const int Padding = 1;

    private readonly IGraphicsDevice device;
    private readonly Func<int[], GlyphImage[]?> rasterize;
    private readonly Dictionary<int, Rect> rects = [];
    private readonly Dictionary<int, Vector2> offsets = [];

    // Code points the rasteriser gave nothing for, or that no texture could hold: not asked for again.
    private readonly HashSet<int> unavailable = [];
    private int shelfX;
    private int shelfY;
    private int shelfHeight;
    private bool warnedFull;

    /// <summary>
    /// An atlas whose bitmaps come from <paramref name="rasterize"/> (which may answer with more glyphs than asked);
    /// <paramref name="first"/> are bitmaps at hand already, placed at once.
    /// </summary>
    public GlyphAtlas(IGraphicsDevice device, int pixelSize, Func<int[], GlyphImage[]?> rasterize, IReadOnlyList<GlyphImage>? first = null)
    {
        this.device = device;
        this.rasterize = rasterize;
        PixelSize = pixelSize;
        if (first is { Count: > 0 })
        {
            Place(first);
        }
    }

    /// <summary>The texture, null until a glyph is in; replaced (see <see cref="Generation"/>) when it grows.</summary>
    public DeviceTexture? Texture { get; private set; }

    /// <summary>Counts the textures made: the texture coordinates of geometry built before a change are stale.</summary>
    public int Generation { get; private set; }

    /// <summary>Pixel rectangles in the texture, top-left origin, by code point.</summary>
    public IReadOnlyDictionary<int, Rect> GlyphRects => rects;

    /// <summary>The pixel height the glyphs were rasterised at (ascent to descent).</summary>
    public int PixelSize { get; }

    /// <summary>
    /// Where each bitmap's top-left pixel lies from the pen at the top of the line (x right, y down), by code
    /// point. Drawing a bitmap there, on whole pixels, shows it exactly as rasterised.
    /// </summary>
    public IReadOnlyDictionary<int, Vector2> GlyphOffsets => offsets;

    /// <summary>The code points with a bitmap here.</summary>
    public IEnumerable<int> Codepoints => rects.Keys;

    /// <summary>Whether the code point has no bitmap here yet and one may still be made.</summary>
    public bool Lacks(int codepoint) => !rects.ContainsKey(codepoint) && !unavailable.Contains(codepoint);

    /// <summary>Rasterises and places the code points that have no bitmap yet.</summary>
    public void Add(ReadOnlySpan<int> codepoints)
    {
        HashSet<int>? missing = null;
        foreach (int cp in codepoints)
        {
            if (Lacks(cp))
            {
                (missing ??= []).Add(cp);
            }
        }

        if (missing is null)
        {
            return;
        }

        GlyphImage[] images = rasterize([.. missing]) ?? [];
        foreach (GlyphImage image in images)
        {
            missing.Remove(image.Codepoint);
        }

        unavailable.UnionWith(missing);
        Place(images);
    }

    private void Place(IReadOnlyList<GlyphImage> images)
    {
        var fresh = new List<GlyphImage>(images.Count);
        var seen = new HashSet<int>();
        foreach (GlyphImage image in images)
        {
            if (!rects.ContainsKey(image.Codepoint) && seen.Add(image.Codepoint))
            {
                fresh.Add(image);
            }
        }

        if (fresh.Count == 0)
        {
            return;
        }

        if (Texture is not null)
        {
            var shelf = (shelfX, shelfY, shelfHeight);
            var places = new (int X, int Y)[fresh.Count];
            if (Shelve(fresh, Texture.Width, Texture.Height, ref shelf, places) == fresh.Count)
            {
                (shelfX, shelfY, shelfHeight) = shelf;
                for (int i = 0; i < fresh.Count; i++)
                {
                    Put(fresh[i], places[i]);
                }

                return;
            }
        }

        Repack(fresh);
    }

    // A larger texture with the glyphs already in (rasterised again: their pixels live only on the device) and the new.
    private void Repack(List<GlyphImage> fresh)
    {
        var all = new List<GlyphImage>(fresh);
        if (rects.Count > 0)
        {
            int[] kept = [.. rects.Keys];
            var again = (rasterize(kept) ?? []).Where(i => rects.ContainsKey(i.Codepoint)).DistinctBy(i => i.Codepoint);
            all.AddRange(again);
        }

        // Tall glyphs first keeps the shelves full.
        all.Sort(static (a, b) => b.Height != a.Height ? b.Height.CompareTo(a.Height) : a.Codepoint.CompareTo(b.Codepoint));
        long area = 0;
        int widest = 0;
        foreach (GlyphImage g in all)
        {
            area += (long)(g.Width + Padding) * (g.Height + Padding);
            widest = Math.Max(widest, g.Width + (2 * Padding));
        }

        long target = Math.Max(area * 5 / 4, Texture is null ? 0 : 2L * Texture.Width * Texture.Height);
        int width = MinSide;
        while (width < MaxSide && (width < widest || (long)width * width < target))
        {
            width *= 2;
        }

        var places = new (int X, int Y)[all.Count];
        int placed;
        var shelf = (Padding, Padding, 0);
        while (true)
        {
            shelf = (Padding, Padding, 0);
            placed = Shelve(all, width, MaxSide, ref shelf, places);
            if (placed == all.Count || width == MaxSide)
            {
                break;
            }

            width *= 2;
        }

        int used = shelf.Item2 + shelf.Item3 + Padding;
        int height = MinSide;
        while (height < MaxSide && (height < used || (long)width * height < target))
        {
            height *= 2;
        }

        if (placed < all.Count)
        {
            for (int i = placed; i < all.Count; i++)
            {
                unavailable.Add(all[i].Codepoint);
            }

            if (!warnedFull)
            {
                warnedFull = true;
                Log.Warning("The glyphs at " + PixelSize + " px do not fit one texture; the rest draw as boxes");
            }
        }

        if (Texture is not null)
        {
            device.DestroyTexture(Texture);
        }

        rects.Clear();
        offsets.Clear();
        Texture = device.CreateCoverageTexture(width, height);
        Texture.Name = "Font " + PixelSize;
        Generation++;
        (shelfX, shelfY, shelfHeight) = shelf;
        for (int i = 0; i < placed; i++)
        {
            Put(all[i], places[i]);
        }
    }

    // Places glyphs left to right on shelves from the given state; the number placed before one did not fit.
    private static int Shelve(List<GlyphImage> glyphs, int width, int height, ref (int X, int Y, int Height) shelf, (int X, int Y)[] places)
    {
        var (x, y, rowHeight) = shelf;
        for (int i = 0; i < glyphs.Count; i++)
        {
            GlyphImage g = glyphs[i];
            if (x + g.Width + Padding > width)
            {
                x = Padding;
                y += rowHeight + Padding;
                rowHeight = 0;
            }

            if (x + g.Width + Padding > width || y + g.Height + Padding > height)
            {
                return i;
            }

            places[i] = (x, y);
            x += g.Width + Padding;
            rowHeight = Math.Max(rowHeight, g.Height);
            shelf = (x, y, rowHeight);
        }

        return glyphs.Count;
    }

    private void Put(GlyphImage g, (int X, int Y) at)
    {
        rects[g.Codepoint] = new Rect(at.X, at.Y, g.Width, g.Height);
        offsets[g.Codepoint] = g.Offset;
        if (g.Width == 0 || g.Height == 0)
        {
            return;
        }

        // White texels whose alpha is the coverage, inside a ring of clear ones.
        int w = g.Width + (2 * Padding);
        int h = g.Height + (2 * Padding);
        byte[] texels = new byte[w * h * 2];
        for (int row = 0; row < h; row++)
        {
            for (int col = 0; col < w; col++)
            {
                int o = ((row * w) + col) * 2;
                texels[o] = 255;
                int gr = row - Padding;
                int gc = col - Padding;
                if (gr >= 0 && gr < g.Height && gc >= 0 && gc < g.Width)
                {
                    texels[o + 1] = g.Alpha[(gr * g.Width) + gc];
                }
            }
        }

        device.UpdateTextureRegion(Texture!, at.X - Padding, at.Y - Padding, w, h, texels);
    }
}
