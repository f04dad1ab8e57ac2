namespace Codecs.Images;

/// <summary>
/// Decoded pixels: 8-bit RGBA, rows top-down (the first row is the top of the image), no padding between
/// rows. Engines whose textures start at the bottom row must flip the rows when uploading.
/// </summary>
public sealed class RgbaImage
{
    public RgbaImage(int width, int height, byte[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.LongLength != (long)width * height * 4)
        {
            throw new ArgumentException("Pixel buffer does not hold width × height RGBA pixels.", nameof(pixels));
        }

        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Width × Height × 4 bytes, R G B A per pixel.</summary>
#pragma warning disable CA1819 // The pixel array is handed to texture upload as is; copying it would defeat the point.
    public byte[] Pixels { get; }
#pragma warning restore CA1819
}
