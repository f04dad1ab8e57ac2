using System.Runtime.InteropServices;
using Codecs;
using Platform.Core;
using Platform.Net;
using Platform.Rendering;

namespace BookStore.Switching;

/// <summary>The store's WebP decoder for the player: a finished download's body decoded by libwebp into a texture.</summary>
public static class WebPTextures
{
    /// <summary>
    /// A new texture (no mipmaps, linear colour, scale 1, not readable) of the WebP image in the body of
    /// <paramref name="www"/>; null (logged) when the request failed or the body is not a WebP image.
    /// </summary>
    public static Texture2D? FromRequest(WebRequest? www)
    {
        if (www is null)
        {
            return null;
        }

        byte[]? body = www.data;
        if (body is null || body.Length == 0)
        {
            Log.Error("WebP image " + www.url + ": no data");
            return null;
        }

        return FromBytes(body, www.url);
    }

    /// <summary>A new texture of the WebP image in <paramref name="bytes"/>; null (logged) when it cannot be decoded.</summary>
    public static Texture2D? FromBytes(ReadOnlySpan<byte> bytes, string name)
    {
        Codecs.Images.RgbaImage image;
        try
        {
            image = WebP.DecodeRgba(bytes);
        }
        catch (InvalidDataException e)
        {
            Log.Error("WebP image " + name + ": " + e.Message);
            return null;
        }
        catch (CodecLibraryMissingException e)
        {
            Log.Error("WebP image " + name + ": " + e.Message);
            return null;
        }

        var texture = new Texture2D(image.Width, image.Height) { name = name ?? string.Empty };
        var pixels = new Color32[image.Width * image.Height];
        Span<byte> target = MemoryMarshal.AsBytes(pixels.AsSpan());
        int stride = image.Width * 4;
        ReadOnlySpan<byte> source = image.Pixels;

        // libwebp writes the top row first; texture rows start at the bottom.
        for (int y = 0; y < image.Height; y++)
        {
            source.Slice((image.Height - 1 - y) * stride, stride).CopyTo(target.Slice(y * stride, stride));
        }

        texture.SetPixels32(pixels);
        texture.Apply(updateMipmaps: false, makeNoLongerReadable: true);
        return texture;
    }
}
