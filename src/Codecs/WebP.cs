using Codecs.Images;

namespace Codecs;

/// <summary>WebP still images (lossy, lossless, with or without alpha) decoded by libwebp.</summary>
public static class WebP
{
    /// <summary>
    /// Decodes a WebP image to RGBA, rows top-down. The pixels are written straight into a managed array, so
    /// nothing native is left to free.
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes are not a WebP image libwebp can decode.</exception>
    /// <exception cref="CodecLibraryMissingException">libwebp is not installed.</exception>
    public static unsafe RgbaImage DecodeRgba(ReadOnlySpan<byte> data)
    {
        NativeLibraryRequirement.WebP.EnsureLoaded();
        if (data.IsEmpty)
        {
            throw new InvalidDataException("Not a WebP image: no data");
        }

        fixed (byte* source = data)
        {
            int width;
            int height;
            if (WebPNative.WebPGetInfo(source, (nuint)data.Length, &width, &height) == 0 || width <= 0 || height <= 0)
            {
                throw new InvalidDataException("Not a WebP image: the header is missing or invalid");
            }

            // libwebp limits both sides to 16383, so the stride and size fit comfortably in int and long.
            long size = (long)width * height * 4;
            if (size > Array.MaxLength)
            {
                throw new InvalidDataException($"WebP image is too large: {width}x{height}");
            }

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
