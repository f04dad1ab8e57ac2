using System.Numerics;
using Platform.Core;
using Platform.Rendering;

namespace BookStore.UI.Shelf;

/// <summary>
/// Pictures the store draws itself instead of shipping files: the spinner, corner caps that round the top of a
/// cover, and white icons (star, bookmark, download arrow, bin, gear, arrows). Each is drawn once per engine
/// with 4×4 supersampling and kept; callers tint them through the graphic's colour.
/// </summary>
internal static class ShelfArt
{
    private const int Samples = 4;
    private static readonly EngineLocal<Dictionary<string, Texture2D>> Cache = new(() => new Dictionary<string, Texture2D>(StringComparer.Ordinal));

    /// <summary>A ring with a fading tail, 64 px.</summary>
    public static Texture2D Spinner() => Get("spinner", 64, (x, y) =>
    {
        var p = new Vector2(x - 0.5f, y - 0.5f);
        float r = p.Length();
        if (r < 0.30f || r > 0.46f)
        {
            return 0f;
        }

        float angle = (MathF.Atan2(p.Y, p.X) / (2f * MathF.PI)) + 0.5f;
        return 0.15f + (0.85f * angle);
    });

    /// <summary>
    /// The area outside a quarter circle in one corner (0 = top left, 1 = top right, 2 = bottom right,
    /// 3 = bottom left): laid over a cover in the tile's colour, it rounds that corner.
    /// </summary>
    public static Texture2D CornerCap(int corner) => Get("corner" + corner, 32, (x, y) =>
    {
        float cx = corner is 0 or 3 ? 1f : 0f;
        float cy = corner is 0 or 1 ? 0f : 1f;
        return Vector2.Distance(new Vector2(x, y), new Vector2(cx, cy)) > 1f ? 1f : 0f;
    });

    public static Texture2D Star() => Get("star", 64, (x, y) => InPolygon(x, y, StarPoints()) ? 1f : 0f);

    public static Texture2D Bookmark() => Get("bookmark", 64, (x, y) =>
        InPolygon(x, y, [new(0.25f, 0.95f), new(0.75f, 0.95f), new(0.75f, 0.05f), new(0.5f, 0.3f), new(0.25f, 0.05f)]) ? 1f : 0f);

    public static Texture2D DownloadArrow() => Get("download", 64, (x, y) =>
    {
        bool shaft = x > 0.42f && x < 0.58f && y > 0.42f && y < 0.92f;
        bool head = InPolygon(x, y, [new(0.2f, 0.5f), new(0.8f, 0.5f), new(0.5f, 0.2f)]);
        bool bar = x > 0.18f && x < 0.82f && y > 0.06f && y < 0.14f;
        return shaft || head || bar ? 1f : 0f;
    });

    public static Texture2D Bin() => Get("bin", 64, (x, y) =>
    {
        bool lid = x > 0.18f && x < 0.82f && y > 0.76f && y < 0.84f;
        bool handle = x > 0.4f && x < 0.6f && y > 0.84f && y < 0.92f;
        bool body = InPolygon(x, y, [new(0.25f, 0.7f), new(0.75f, 0.7f), new(0.7f, 0.08f), new(0.3f, 0.08f)]);
        bool slot = (MathF.Abs(x - 0.42f) < 0.03f || MathF.Abs(x - 0.58f) < 0.03f) && y > 0.2f && y < 0.6f;
        return lid || handle || (body && !slot) ? 1f : 0f;
    });

    public static Texture2D Gear() => Get("gear", 64, (x, y) =>
    {
        var p = new Vector2(x - 0.5f, y - 0.5f);
        float r = p.Length();
        float teeth = MathF.Cos(MathF.Atan2(p.Y, p.X) * 8f) > 0.2f ? 0.46f : 0.36f;
        return r < teeth && r > 0.14f ? 1f : 0f;
    });

    /// <summary>A chevron pointing left (or right when <paramref name="right"/>).</summary>
    public static Texture2D Chevron(bool right) => Get(right ? "chevron-right" : "chevron-left", 64, (x, y) =>
    {
        float u = right ? 1f - x : x;
        float d = MathF.Abs(y - 0.5f);
        float edge = 0.3f + d;
        return u > edge && u < edge + 0.18f && d < 0.32f ? 1f : 0f;
    });

    /// <summary>A cross for close buttons.</summary>
    public static Texture2D Cross() => Get("cross", 64, (x, y) =>
    {
        float a = MathF.Abs((x - 0.5f) - (y - 0.5f));
        float b = MathF.Abs((x - 0.5f) + (y - 0.5f));
        bool inside = MathF.Abs(x - 0.5f) < 0.36f && MathF.Abs(y - 0.5f) < 0.36f;
        return inside && (a < 0.09f || b < 0.09f) ? 1f : 0f;
    });

    private static Vector2[] StarPoints()
    {
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float angle = (MathF.PI / 2f) + (i * MathF.PI / 5f);
            float r = i % 2 == 0 ? 0.47f : 0.2f;
            points[i] = new Vector2(0.5f + (MathF.Cos(angle) * r), 0.47f + (MathF.Sin(angle) * r));
        }

        return points;
    }

    private static bool InPolygon(float x, float y, Vector2[] poly)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            if ((poly[i].Y > y) != (poly[j].Y > y)
                && x < ((poly[j].X - poly[i].X) * (y - poly[i].Y) / (poly[j].Y - poly[i].Y)) + poly[i].X)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    /// <summary>A white texture whose opacity is <paramref name="coverage"/> at (x, y) in 0..1, y up.</summary>
    private static Texture2D Get(string key, int size, Func<float, float, float> coverage)
    {
        Dictionary<string, Texture2D> cache = Cache.Value;
        if (cache.TryGetValue(key, out Texture2D? known) && !known.IsDestroyed)
        {
            return known;
        }

        var pixels = new Color32[size * size];
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                float sum = 0f;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        float x = (px + ((sx + 0.5f) / Samples)) / size;
                        float y = (py + ((sy + 0.5f) / Samples)) / size;
                        sum += Math.Clamp(coverage(x, y), 0f, 1f);
                    }
                }

                byte a = (byte)Math.Round(255f * sum / (Samples * Samples));
                pixels[(py * size) + px] = new Color32(255, 255, 255, a);
            }
        }

        var texture = new Texture2D(size, size) { name = "store-" + key, wrapMode = TextureWrapMode.Clamp };
        texture.SetPixels32(pixels);
        texture.Apply(false, true);
        cache[key] = texture;
        return texture;
    }
}
