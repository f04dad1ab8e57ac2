using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;

namespace BookStore.UI.Common;

/// <summary>
/// Pictures the store draws itself instead of shipping image files: soft shadows, gradients, the spinner, corner
/// caps that round the top of a cover, and white icons (star, bookmark, download arrow, bin, gear, arrows, cross)
/// that callers tint through the graphic's colour. Each is drawn once per engine (textures belong to one engine),
/// icons with 4×4 supersampling, and then shared.
/// </summary>
public static class StoreArt
{
    private const int Samples = 4;
    private const int ShadowSize = 64;
    private const int ShadowBorder = 28;
    private const int GradientHeight = 128;

    private static readonly EngineLocal<Dictionary<string, Sprite>> Cache = new(() => new Dictionary<string, Sprite>(StringComparer.Ordinal));

    /// <summary>
    /// A soft shadow for a rounded panel: a 9-sliced sprite (border <c>28</c> px) whose centre is dark and whose
    /// edges fade out; use it with <see cref="ImageType.Sliced"/> on a rectangle a little larger than the panel.
    /// </summary>
    public static Sprite SoftShadow()
    {
        if (Cached("shadow") is { } cached)
        {
            return cached;
        }

        var tex = new Texture2D(ShadowSize, ShadowSize) { name = "Store shadow" };
        var px = new Color32[ShadowSize * ShadowSize];
        const float inset = 20f;
        const float radius = 14f;
        const float blur = 16f;
        for (int y = 0; y < ShadowSize; y++)
        {
            for (int x = 0; x < ShadowSize; x++)
            {
                float d = RoundedRectDistance(new Vector2(x + 0.5f, y + 0.5f), inset, ShadowSize - inset, radius);
                float a = 1f - SmoothStep(-blur * 0.35f, blur, d);
                px[(y * ShadowSize) + x] = new Color32(0, 0, 0, (byte)(Math.Clamp(a, 0f, 1f) * 255f));
            }
        }

        tex.SetPixels32(px);
        tex.Apply(false, true);
        Sprite sprite = Sprite.Create(tex, new Rect(0, 0, ShadowSize, ShadowSize), new Vector2(0.5f, 0.5f), new Vector4(ShadowBorder));
        return Keep("shadow", sprite);
    }

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>, to stretch over a rectangle.</summary>
    public static Sprite VerticalGradient(Color top, Color bottom)
    {
        string key = "gradient " + top + " " + bottom;
        if (Cached(key) is { } cached)
        {
            return cached;
        }

        var tex = new Texture2D(1, GradientHeight) { name = "Store gradient" };
        var px = new Color32[GradientHeight];
        for (int y = 0; y < GradientHeight; y++)
        {
            // Row 0 is the bottom.
            float t = y / (float)(GradientHeight - 1);
            Color c = Color.Lerp(bottom, top, SmoothStep(0f, 1f, t));
            px[y] = new Color32(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
        }

        tex.SetPixels32(px);
        tex.Apply(false, true);
        Sprite sprite = Sprite.Create(tex);
        return Keep(key, sprite);
    }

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

    private static Sprite? Cached(string key) =>
        Cache.Value.TryGetValue(key, out Sprite? known) && !known.texture.IsDestroyed ? known : null;

    private static Sprite Keep(string key, Sprite sprite)
    {
        Cache.Value[key] = sprite;
        return sprite;
    }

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
        if (Cached(key) is { } known)
        {
            return known.texture;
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
        return Keep(key, Sprite.Create(texture)).texture;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    // Signed distance from p to a square rounded rectangle spanning [lo, hi] on both axes (negative inside).
    private static float RoundedRectDistance(Vector2 p, float lo, float hi, float radius)
    {
        Vector2 centre = new((lo + hi) / 2f);
        Vector2 half = new(((hi - lo) / 2f) - radius);
        Vector2 q = Vector2.Abs(p - centre) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0f) - radius;
    }
}
