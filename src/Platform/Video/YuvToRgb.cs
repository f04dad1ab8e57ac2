using System.Numerics;
using Platform.Rendering;

namespace Platform.Video;

/// <summary>
/// The conversion of 8-bit Y, U and V samples to RGB for a matrix and range, as three rows: each channel is
/// <c>dot(row.xyz, (y, u, v) / 255) + row.w</c>, clamped to 0…1. The video shader is given these rows, and
/// <see cref="Convert"/> is the same sum on the CPU, so both give the same colour.
/// </summary>
public readonly record struct YuvToRgb(Vector4 Red, Vector4 Green, Vector4 Blue)
{
    /// <summary>The rows for <paramref name="matrix"/>: limited range (Y 16…235, U and V 16…240) or full range (0…255).</summary>
    public static YuvToRgb For(VideoColorMatrix matrix, bool fullRange)
    {
        (float kr, float kb) = matrix == VideoColorMatrix.Bt709 ? (0.2126f, 0.0722f) : (0.299f, 0.114f);
        float kg = 1f - kr - kb;

        // Samples in 0…1 are stretched to Y 0…1 and U, V -0.5…0.5 first.
        float yScale = fullRange ? 1f : 255f / 219f;
        float cScale = fullRange ? 1f : 255f / 224f;
        float yZero = fullRange ? 0f : 16f / 255f;
        const float cZero = 128f / 255f;

        float rv = 2f * (1f - kr) * cScale;
        float gu = -2f * kb * (1f - kb) / kg * cScale;
        float gv = -2f * kr * (1f - kr) / kg * cScale;
        float bu = 2f * (1f - kb) * cScale;
        float yOffset = -yScale * yZero;
        return new YuvToRgb(
            new Vector4(yScale, 0f, rv, yOffset - (rv * cZero)),
            new Vector4(yScale, gu, gv, yOffset - ((gu + gv) * cZero)),
            new Vector4(yScale, bu, 0f, yOffset - (bu * cZero)));
    }

    /// <summary>The RGB colour of one sample triple (opaque).</summary>
    public Color32 Convert(byte y, byte u, byte v)
    {
        var yuv = new Vector4(y / 255f, u / 255f, v / 255f, 1f);
        return new Color32(Channel(Red, yuv), Channel(Green, yuv), Channel(Blue, yuv), 255);
    }

    private static byte Channel(Vector4 row, Vector4 yuv) => (byte)Math.Clamp((int)MathF.Round(Vector4.Dot(row, yuv) * 255f), 0, 255);
}
