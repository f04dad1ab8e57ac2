using Platform.Core;

namespace Platform.Particles;

/// <summary>
/// Colour over a particle's life: colour keys and alpha keys, each sorted by time in [0, 1] and interpolated
/// linearly; before the first key and after the last the end key holds. Without keys the colour is opaque white.
/// </summary>
public sealed class ParticleGradient
{
    private (float Time, Color Color)[] colorKeys = [];
    private (float Time, float Alpha)[] alphaKeys = [];

    /// <summary>Replaces the colour keys.</summary>
    public void SetColorKeys(ReadOnlySpan<(float Time, Color Color)> keys)
    {
        colorKeys = keys.ToArray();
        Array.Sort(colorKeys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>Replaces the alpha keys.</summary>
    public void SetAlphaKeys(ReadOnlySpan<(float Time, float Alpha)> keys)
    {
        alphaKeys = keys.ToArray();
        Array.Sort(alphaKeys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public IReadOnlyList<(float Time, Color Color)> ColorKeys => colorKeys;

    public IReadOnlyList<(float Time, float Alpha)> AlphaKeys => alphaKeys;

    /// <summary>The colour at <paramref name="t"/> (0 birth, 1 death).</summary>
    public Color Evaluate(float t)
    {
        Color c = Color.white;
        if (colorKeys.Length > 0)
        {
            c = colorKeys[0].Color;
            if (t >= colorKeys[^1].Time)
            {
                c = colorKeys[^1].Color;
            }
            else
            {
                for (int i = 1; i < colorKeys.Length; i++)
                {
                    if (t < colorKeys[i].Time)
                    {
                        (float t0, Color c0) = colorKeys[i - 1];
                        (float t1, Color c1) = colorKeys[i];
                        c = t <= t0 ? c0 : Color.Lerp(c0, c1, (t - t0) / (t1 - t0));
                        break;
                    }
                }
            }
        }

        c.a = EvaluateAlpha(t);
        return c;
    }

    /// <summary>The alpha at <paramref name="t"/>; 1 without alpha keys.</summary>
    public float EvaluateAlpha(float t)
    {
        if (alphaKeys.Length == 0)
        {
            return 1f;
        }

        if (t <= alphaKeys[0].Time)
        {
            return alphaKeys[0].Alpha;
        }

        for (int i = 1; i < alphaKeys.Length; i++)
        {
            if (t < alphaKeys[i].Time)
            {
                (float t0, float a0) = alphaKeys[i - 1];
                (float t1, float a1) = alphaKeys[i];
                return a0 + ((a1 - a0) * (t - t0) / (t1 - t0));
            }
        }

        return alphaKeys[^1].Alpha;
    }
}
