using Codecs.Images;

namespace Codecs;

/// <summary>WebP still images (lossy, lossless, with or without alpha) decoded by libwebp.</summary>
public static class WebP
{
    /// <summary>
    /// The most pixels a picture may have: 4096 × 4096, the largest texture the player draws (a full page at twice
    /// a 2048-pixel layout). Larger pictures are refused before any pixel memory is reserved, so a small file that
    /// claims a huge picture costs nothing.
    /// </summary>
    public const long MaxPixels = 4096L * 4096;

    /// <summary>
    /// Decodes a WebP image to RGBA, rows top-down. The pixels are written straight into a managed array, so
    /// nothing native is left to free.
    /// </summary>
    /// <exception cref="InvalidDataException">
    /// The bytes are not a WebP still image libwebp can decode, or the picture has more than
    /// <paramref name="maxPixels"/> pixels.
    /// </exception>
    /// <exception cref="CodecLibraryMissingException">libwebp is not installed.</exception>
    public static unsafe RgbaImage DecodeRgba(ReadOnlySpan<byte> data, long maxPixels = MaxPixels)
    {
        NativeLibraryRequirement.WebP.EnsureLoaded();
        if (data.IsEmpty)
        {
            throw new InvalidDataException("Not a WebP image: no data");
        }

        fixed (byte* source = data)
        {
            WebPNative.BitstreamFeatures features;
            if (WebPNative.WebPGetFeaturesInternal(source, (nuint)data.Length, &features, WebPNative.DecoderAbiVersion) != WebPNative.StatusOk
                || features.Width <= 0 || features.Height <= 0)
            {
                throw new InvalidDataException("Not a WebP image: the header is missing or invalid");
            }

            int width = features.Width;
            int height = features.Height;
            if (features.HasAnimation != 0)
            {
                throw new InvalidDataException($"WebP image is animated ({width}x{height}): only still images are drawn");
            }

            if ((long)width * height > maxPixels || (long)width * height * 4 > Array.MaxLength)
            {
                throw new InvalidDataException($"WebP image is too large: {width}x{height} is over the limit of {maxPixels} pixels");
            }

            // libwebp limits both sides to 16383, so the stride and size fit comfortably in int and long.
            long size = (long)width * height * 4;
            byte[] pixels = GC.AllocateUninitializedArray<byte>((int)size);
            fixed (byte* target = pixels)
            {
                if (WebPNative.WebPDecodeRGBAInto(source, (nuint)data.Length, target, (nuint)size, width * 4) == null)
                {
                    throw new InvalidDataException($"WebP image could not be decoded ({width}x{height}): the data is truncated, corrupt or animated");
                }
            }

            return new RgbaImage(width, height, pixels);
        }
    }
}
