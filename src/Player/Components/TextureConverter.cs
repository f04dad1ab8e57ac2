using System.Runtime.CompilerServices;
using Platform.Core;
using Platform.Rendering;

namespace Fablet.Components;

/// <summary>
/// Turns what the resource manager delivers for an image into a texture: a texture as it is, and
/// <see cref="TextureData"/> (PNG/JPEG bytes or RGBA rows top to bottom) decoded once per delivered object, so
/// every material sharing an image shares one texture.
/// </summary>
public static class TextureConverter
{
    private static readonly ConditionalWeakTable<TextureData, Texture2D> Made = new();

    /// <summary>The texture for <paramref name="asset"/>; null for nothing, for bytes that are not a picture (logged) or another kind of asset.</summary>
    public static Texture? ToTexture(object? asset, string name)
    {
        switch (asset)
        {
            case Texture t:
                return t.IsDestroyed ? null : t;
            case TextureData d:
                if (Made.TryGetValue(d, out Texture2D? made) && !made.IsDestroyed)
                {
                    return made;
                }

                Texture2D? fresh = Convert(d, name);
                if (fresh is not null)
                {
                    Made.AddOrUpdate(d, fresh);
                }

                return fresh;
            default:
                return null;
        }
    }

    private static Texture2D? Convert(TextureData d, string name)
    {
        if (d.Encoded is { } bytes)
        {
            return Texture2D.FromImageBytes(bytes, false, name);
        }

        if (d.Pixels is not { } rgba || d.Width <= 0 || d.Height <= 0 || rgba.Length != d.Width * d.Height * 4)
        {
            Log.Error("Cannot make the texture \"" + name + "\": the pixels do not match the size");
            return null;
        }

        var t = new Texture2D(d.Width, d.Height) { name = name };
        var pixels = new Color32[d.Width * d.Height];
        for (int y = 0; y < d.Height; y++)
        {
            // Decoders hand the top row first; textures start at the bottom.
            int from = (d.Height - 1 - y) * d.Width * 4;
            int to = y * d.Width;
            for (int x = 0; x < d.Width; x++, from += 4)
            {
                pixels[to + x] = new Color32(rgba[from], rgba[from + 1], rgba[from + 2], rgba[from + 3]);
            }
        }

        t.SetPixels32(pixels);
        t.Apply(false, true);
        return t;
    }
}
