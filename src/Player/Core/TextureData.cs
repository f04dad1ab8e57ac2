namespace Fablet;

/// <summary>
/// An image as the resource manager hands it to consumers until the rendering layer turns images into
/// textures: either decoded RGBA pixels (WebP through the host's decoder) or the encoded PNG/JPEG bytes.
/// Consumers that draw convert it to their texture type.
/// </summary>
public sealed class TextureData
{
    private TextureData(int width, int height, byte[]? pixels, byte[]? encoded)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
        Encoded = encoded;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Width × height × 4 bytes, rows top to bottom, or null for an encoded image.</summary>
    public byte[]? Pixels { get; }

    /// <summary>The PNG or JPEG file bytes, or null for decoded pixels.</summary>
    public byte[]? Encoded { get; }

    public bool IsDecoded => Pixels is not null;

    /// <summary>Decoded pixels; null when the buffer does not hold width × height × 4 bytes.</summary>
    public static TextureData? FromRgba(int width, int height, byte[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (width <= 0 || height <= 0 || (long)width * height * 4 != pixels.Length)
        {
            return null;
        }

        return new TextureData(width, height, pixels, null);
    }

    /// <summary>Encoded file bytes, decoded by whoever makes the texture.</summary>
    public static TextureData FromEncoded(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return new TextureData(0, 0, null, bytes);
    }
}
