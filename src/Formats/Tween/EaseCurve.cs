namespace FabletStandartAssets;

/// <summary>
/// A curve through keys with tangents (cubic Hermite between neighbouring keys), evaluated at a time. Used to
/// ease a tween by a designed curve; outside the first and last key it holds their values.
/// </summary>
public sealed partial class EaseCurve
{
    private Keyframe[] keys;

    /// <summary>Creates a curve through <paramref name="keys"/>, which are sorted by time.</summary>
    public EaseCurve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        this.keys = Sorted(keys);
    }

    /// <summary>The keys, sorted by time. Setting replaces them.</summary>
    public Keyframe[] Keys
    {
        get => (Keyframe[])keys.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            keys = Sorted(value);
        }
    }

    /// <summary>A straight line from (0, 0) to (1, 1).</summary>
    public static EaseCurve Linear() => new(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(1f, 1f, 1f, 1f));

    /// <summary>The curve's value at <paramref name="time"/>; 0 for a curve without keys.</summary>
    public float Evaluate(float time)
    {
        Keyframe[] k = keys;
        if (k.Length == 0)
        {
            return 0f;
        }

        if (k.Length == 1 || float.IsNaN(time) || time <= k[0].time)
        {
            return k[0].value;
        }

        if (time >= k[^1].time)
        {
            return k[^1].value;
        }

        int hi = 1;
        while (k[hi].time < time)
        {
            hi++;
        }

        Keyframe a = k[hi - 1];
        Keyframe b = k[hi];
        float span = b.time - a.time;
        if (span <= 0f)
        {
            return b.value;
        }

        float t = (time - a.time) / span;
        float t2 = t * t;
        float t3 = t2 * t;
        float h00 = (2f * t3) - (3f * t2) + 1f;
        float h10 = t3 - (2f * t2) + t;
        float h01 = (-2f * t3) + (3f * t2);
        float h11 = t3 - t2;
        return (h00 * a.value) + (h10 * span * a.outTangent) + (h01 * b.value) + (h11 * span * b.inTangent);
    }

    private static Keyframe[] Sorted(Keyframe[] source)
    {
        var copy = (Keyframe[])source.Clone();
        Array.Sort(copy, static (x, y) => x.time.CompareTo(y.time));
        return copy;
    }
}
