using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;

namespace BookStore.UI.Common;

/// <summary>
/// Pictures the store draws itself instead of shipping image files: soft shadows, gradients, the spinner, corner
/// caps that round the top of a cover, and white icons (star, bookmark, download arrow, bin, gear, arrows, cross)
/// that callers tint through the graphic's colour. Each is made into a texture once per engine (textures belong to
/// one engine) and then shared; the icons' pixels, supersampled 4×4, are rendered once per process.
/// </summary>
public static class StoreArt
{
    private const int Samples = 4;
    private const int ShadowSize = 64;
    private const int ShadowBorder = 28;
    private const int GradientHeight = 128;

    // The polygons the icons are cut from, made once rather than for every sample.
    private static readonly Vector2[] StarPoints = MakeStarPoints();
    private static readonly Vector2[] BookmarkPoints = [new(0.25f, 0.95f), new(0.75f, 0.95f), new(0.75f, 0.05f), new(0.5f, 0.3f), new(0.25f, 0.05f)];
    private static readonly Vector2[] ArrowHeadPoints = [new(0.2f, 0.5f), new(0.8f, 0.5f), new(0.5f, 0.2f)];
    private static readonly Vector2[] BinBodyPoints = [new(0.25f, 0.7f), new(0.75f, 0.7f), new(0.7f, 0.08f), new(0.3f, 0.08f)];

    // Each icon's pixels, rendered once per process on first use (or ahead, on workers).
    private static readonly Dictionary<string, Lazy<Color32[]>> Rendered = Shapes().ToDictionary(
        static e => e.Key,
        static e => new Lazy<Color32[]>(() => Render(e.Value.Size, e.Value.Coverage), LazyThreadSafetyMode.ExecutionAndPublication),
        StringComparer.Ordinal);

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
    public static Texture2D Spinner() => Get("spinner");

    /// <summary>
    /// The area outside a quarter circle in one corner (0 = top left, 1 = top right, 2 = bottom right,
    /// 3 = bottom left): laid over a cover in the tile's colour, it rounds that corner.
    /// </summary>
    public static Texture2D CornerCap(int corner) => Get("corner" + Math.Clamp(corner, 0, 3).ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static Texture2D Star() => Get("star");

    public static Texture2D Bookmark() => Get("bookmark");

    public static Texture2D DownloadArrow() => Get("download");

    public static Texture2D Bin() => Get("bin");

    public static Texture2D Gear() => Get("gear");

    /// <summary>A chevron pointing left (or right when <paramref name="right"/>).</summary>
    public static Texture2D Chevron(bool right) => Get(right ? "chevron-right" : "chevron-left");

    /// <summary>A cross for close buttons.</summary>
    public static Texture2D Cross() => Get("cross");

    /// <summary>
    /// Renders the icons' pixels on worker threads, so that the scenes that show them find them ready instead of
    /// supersampling them on the main thread while the window waits. The pixels do not depend on the engine;
    /// each engine still makes its own textures of them.
    /// </summary>
    public static void RenderAhead() => ThreadPool.QueueUserWorkItem(static _ =>
        Parallel.ForEach(Rendered.Values, static pixels => GC.KeepAlive(pixels.Value)));

    // Each icon: its size in pixels and its coverage at (x, y) in 0..1, y up.
    private static Dictionary<string, (int Size, Func<float, float, float> Coverage)> Shapes() => new(StringComparer.Ordinal)
    {
        ["spinner"] = (64, static (x, y) =>
        {
            var p = new Vector2(x - 0.5f, y - 0.5f);
            float r = p.Length();
            if (r < 0.30f || r > 0.46f)
            {
                return 0f;
            }

            float angle = (MathF.Atan2(p.Y, p.X) / (2f * MathF.PI)) + 0.5f;
            return 0.15f + (0.85f * angle);
        }),
        ["corner0"] = (32, CornerCoverage(0)),
        ["corner1"] = (32, CornerCoverage(1)),
        ["corner2"] = (32, CornerCoverage(2)),
        ["corner3"] = (32, CornerCoverage(3)),
        ["star"] = (64, static (x, y) => InPolygon(x, y, StarPoints) ? 1f : 0f),
        ["bookmark"] = (64, static (x, y) => InPolygon(x, y, BookmarkPoints) ? 1f : 0f),
        ["download"] = (64, static (x, y) =>
        {
            bool shaft = x > 0.42f && x < 0.58f && y > 0.42f && y < 0.92f;
            bool head = InPolygon(x, y, ArrowHeadPoints);
            bool bar = x > 0.18f && x < 0.82f && y > 0.06f && y < 0.14f;
            return shaft || head || bar ? 1f : 0f;
        }),
        ["bin"] = (64, static (x, y) =>
        {
            bool lid = x > 0.18f && x < 0.82f && y > 0.76f && y < 0.84f;
            bool handle = x > 0.4f && x < 0.6f && y > 0.84f && y < 0.92f;
            bool body = InPolygon(x, y, BinBodyPoints);
            bool slot = (MathF.Abs(x - 0.42f) < 0.03f || MathF.Abs(x - 0.58f) < 0.03f) && y > 0.2f && y < 0.6f;
            return lid || handle || (body && !slot) ? 1f : 0f;
        }),
        ["gear"] = (64, static (x, y) =>
        {
            var p = new Vector2(x - 0.5f, y - 0.5f);
            float r = p.Length();
            float teeth = MathF.Cos(MathF.Atan2(p.Y, p.X) * 8f) > 0.2f ? 0.46f : 0.36f;
            return r < teeth && r > 0.14f ? 1f : 0f;
        }),
        ["chevron-left"] = (64, ChevronCoverage(false)),
        ["chevron-right"] = (64, ChevronCoverage(true)),
        ["cross"] = (64, static (x, y) =>
        {
            float a = MathF.Abs((x - 0.5f) - (y - 0.5f));
            float b = MathF.Abs((x - 0.5f) + (y - 0.5f));
            bool inside = MathF.Abs(x - 0.5f) < 0.36f && MathF.Abs(y - 0.5f) < 0.36f;
            return inside && (a < 0.09f || b < 0.09f) ? 1f : 0f;
        }),
    };

    private static Func<float, float, float> CornerCoverage(int corner) => (x, y) =>
    {
        float cx = corner is 0 or 3 ? 1f : 0f;
        float cy = corner is 0 or 1 ? 0f : 1f;
        return Vector2.Distance(new Vector2(x, y), new Vector2(cx, cy)) > 1f ? 1f : 0f;
    };

    private static Func<float, float, float> ChevronCoverage(bool right) => (x, y) =>
    {
        float u = right ? 1f - x : x;
        float d = MathF.Abs(y - 0.5f);
        float edge = 0.3f + d;
        return u > edge && u < edge + 0.18f && d < 0.32f ? 1f : 0f;
    };

    private static Sprite? Cached(string key) =>
        Cache.Value.TryGetValue(key, out Sprite? known) && !known.texture.IsDestroyed ? known : null;

    private static Sprite Keep(string key, Sprite sprite)
    {
        Cache.Value[key] = sprite;
        return sprite;
    }

    private static Vector2[] MakeStarPoints()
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

    /// <summary>A white texture of the icon <paramref name="key"/>, made once per engine from its rendered pixels.</summary>
    private static Texture2D Get(string key)
    {
        if (Cached(key) is { } known)
        {
            return known.texture;
        }

        Color32[] pixels = Rendered[key].Value;
        int size = (int)Math.Sqrt(pixels.Length);
        var texture = new Texture2D(size, size) { name = "store-" + key, wrapMode = TextureWrapMode.Clamp };

        // The rendered pixels are shared by every engine; the texture keeps a copy of its own.
        texture.SetPixels32((Color32[])pixels.Clone());
        texture.Apply(false, true);
        return Keep(key, Sprite.Create(texture)).texture;
    }

    /// <summary>White pixels whose opacity is <paramref name="coverage"/>, supersampled 4×4.</summary>
    private static Color32[] Render(int size, Func<float, float, float> coverage)
    {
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

        return pixels;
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
