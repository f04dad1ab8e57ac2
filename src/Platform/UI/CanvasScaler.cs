using System.Numerics;

namespace Platform.UI;

/// <summary>
/// Scales a canvas with the screen: with <see cref="ScaleMode.ScaleWithScreenSize"/> the factor is the
/// logarithmic blend of screen width / reference width and screen height / reference height by
/// <see cref="matchWidthOrHeight"/> (0: width, 1: height).
/// </summary>
public sealed class CanvasScaler : Core.Behaviour
{
    public ScaleMode uiScaleMode { get; set => SetSetting(ref field, value); } = ScaleMode.ScaleWithScreenSize;

    public Vector2 referenceResolution { get; set => SetSetting(ref field, value); } = new(800f, 600f);

    public float matchWidthOrHeight { get; set => SetSetting(ref field, value); }

    /// <summary>The factor for <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor { get; set => SetSetting(ref field, value); } = 1f;

    /// <summary>The factor for a screen of the given size.</summary>
    public float FactorFor(float width, float height)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize)
        {
            return Math.Max(scaleFactor, 1e-4f);
        }

        float rw = Math.Max(referenceResolution.X, 1f);
        float rh = Math.Max(referenceResolution.Y, 1f);
        float lw = MathF.Log2(Math.Max(width, 1f) / rw);
        float lh = MathF.Log2(Math.Max(height, 1f) / rh);
        float t = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, lw + ((lh - lw) * t));
    }

    internal void Apply(Canvas canvas, float width, float height)
    {
        if (isActiveAndEnabled)
        {
            canvas.scaleFactor = FactorFor(width, height);
        }
    }
}
