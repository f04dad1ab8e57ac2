using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;

namespace BookStore.UI.Common;

/// <summary>
/// Pictures the store draws itself instead of shipping image files: soft shadows and gradients. Each is made
/// once per engine (textures belong to one engine) and then shared.
/// </summary>
public static class StoreTextures
{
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
        Dictionary<string, Sprite> cache = Cache.Value;
        if (cache.TryGetValue("shadow", out Sprite? cached) && !cached.texture.IsDestroyed)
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
        cache["shadow"] = sprite;
        return sprite;
    }

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>, to stretch over a rectangle.</summary>
    public static Sprite VerticalGradient(Color top, Color bottom)
    {
        string key = "gradient " + top + " " + bottom;
        Dictionary<string, Sprite> cache = Cache.Value;
        if (cache.TryGetValue(key, out Sprite? cached) && !cached.texture.IsDestroyed)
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
        cache[key] = sprite;
        return sprite;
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
