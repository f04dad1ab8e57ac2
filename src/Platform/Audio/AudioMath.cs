namespace Platform.Audio;

internal static class AudioMath
{
    /// <summary>At and below this level a volume is silence.</summary>
    public const float SilenceDecibels = -80f;

    public static float DecibelsToGain(float decibels) =>
        decibels <= SilenceDecibels ? 0f : MathF.Pow(10f, decibels / 20f);

    // A NaN level would silence the whole tree below it for good; treat it as unity, and keep levels in a
    // range that cannot overflow the product of a deep tree.
    public static float CleanDecibels(float decibels) =>
        float.IsNaN(decibels) ? 0f : Math.Clamp(decibels, SilenceDecibels, 20f);
}
