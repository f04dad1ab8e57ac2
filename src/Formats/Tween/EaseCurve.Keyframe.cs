namespace FabletStandartAssets;

public sealed partial class EaseCurve
{
    /// <summary>One key of an <see cref="EaseCurve"/>: a time, a value and the slopes coming in and going out.</summary>
    /// <param name="time">Where the key sits.</param>
    /// <param name="value">The curve's value there.</param>
    /// <param name="inTangent">Slope arriving at the key.</param>
    /// <param name="outTangent">Slope leaving the key.</param>
    public readonly record struct Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f);
}
