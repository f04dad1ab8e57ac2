namespace Fablet.Actions;

/// <summary>The random source of the actions (one per thread, as engines are); tests seed it to replay a choice.</summary>
public static class ActionRandom
{
    [ThreadStatic]
    private static Random? random;

    private static Random Source => random ??= new Random();

    /// <summary>Starts the sequence over from <paramref name="seed"/>.</summary>
    public static void Seed(int seed) => random = new Random(seed);

    /// <summary>A whole number in [0, <paramref name="count"/>).</summary>
    public static int Next(int count) => count <= 0 ? 0 : Source.Next(count);

    /// <summary>A whole number in [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public static int Inclusive(int min, int max) => max <= min ? min : Source.Next(min, max + 1);

    /// <summary>A float in [<paramref name="a"/>, <paramref name="b"/>] (either order).</summary>
    public static float Range(float a, float b)
    {
        float low = MathF.Min(a, b);
        float high = MathF.Max(a, b);
        return low + ((float)Source.NextDouble() * (high - low));
    }
}
