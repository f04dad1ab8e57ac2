using Platform.Core;
using StbImageSharp;

namespace Platform.Rendering;

/// <summary>
/// A PNG or JPEG picture decoded to pixels, bottom row first as textures keep them. <see cref="Decode"/> touches
/// no engine state, so pictures can be decoded on worker threads and only uploaded on the main thread
/// (<see cref="Texture2D.FromDecoded"/>).
/// </summary>
public sealed class DecodedImage
{
    private DecodedImage(int width, int height, Color32[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Width × height pixels, the bottom row first.</summary>
    public Color32[] Pixels { get; }

    /// <summary>Decodes PNG or JPEG bytes; null with the reason in <paramref name="error"/> when they are not a picture. Thread-safe.</summary>
    public static DecodedImage? Decode(byte[]? data, out string? error)
    {
        error = null;
        if (data is null || data.Length == 0)
        {
            error = "no data";
            return null;
        }

        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or OverflowException)
        {
            error = e.Message;
            return null;
        }

        if (image is null || image.Width <= 0 || image.Height <= 0 || image.Data is null || image.Data.Length < (long)image.Width * image.Height * 4)
        {
            error = "not a PNG or JPEG picture";
            return null;
        }

        int width = image.Width;
        int height = image.Height;
        var pixels = new Color32[width * height];
        byte[] src = image.Data;
        for (int y = 0; y < height; y++)
        {
            // Files store the top row first; pixel rows here start at the bottom.
            int from = (height - 1 - y) * width * 4;
            int to = y * width;
            for (int x = 0; x < width; x++, from += 4)
            {
                pixels[to + x] = new Color32(src[from], src[from + 1], src[from + 2], src[from + 3]);
            }
        }

        return new DecodedImage(width, height, pixels);
    }

    /// <summary>Decodes on the thread pool; the result (null when not a picture, with the reason logged) is for the main thread to upload.</summary>
    public static Task<DecodedImage?> DecodeAsync(byte[]? data, string name = "")
    {
        return Task.Run(() =>
        {
            DecodedImage? image = Decode(data, out string? error);
            if (image is null)
            {
                Log.Error("Cannot decode the image \"" + name + "\": " + error);
            }

            return image;
        });
    }
}
