/*
 * Draws a 64 × 64 white dot whose alpha falls off from the centre, and shares it among callers
 * through a table keyed by engine.
 */
using System.Runtime.CompilerServices;
using Platform.Core;
using Platform.Rendering;

namespace Fablet.Components;

/// <summary>The built-in particle picture "Textures/default_particle": a soft white dot, made once per engine.</summary>
internal static class DefaultParticleTexture
{
    public const string Name = "Textures/default_particle";

    private const int Size = 64;

    /// <summary>
    /// Keys are held weakly, so an entry does not keep its engine alive.
    /// </summary>
    private static readonly ConditionalWeakTable<Engine, Texture2D> Made = [];

    public static Texture2D Get()
    {
        Engine engine = Engine.Current;
        if (Made.TryGetValue(engine, out Texture2D? t) && !t.IsDestroyed)
        {
            return t;
        }

        t = new Texture2D(Size, Size) { name = Name };
        var pixels = new Color32[Size * Size];
        float half = (Size - 1) / 2f;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float dx = (x - half) / half;
                float dy = (y - half) / half;
                // Distance 1 or more from the centre clamps to 0, leaving the corners clear;
                // halfway out, 0.5 squared gives alpha 63.
                float fall = Math.Clamp(1f - MathF.Sqrt((dx * dx) + (dy * dy)), 0f, 1f);
                pixels[(y * Size) + x] = new Color32(255, 255, 255, (byte)(fall * fall * 255f));
            }
        }

        t.SetPixels32(pixels);
        t.Apply(false, true);
        // Replaces the entry of a destroyed texture, where Add would throw.
        Made.AddOrUpdate(engine, t);
        return t;
    }
}
