using Platform.Rendering;

namespace Fablet.Components;

/// <summary>
/// What the resource manager delivers for an image, as a texture for materials: the asset factory already
/// decodes pictures into textures, so this only filters out other kinds of asset and destroyed textures.
/// </summary>
public static class TextureConverter
{
    /// <summary>The texture for <paramref name="asset"/>; null for nothing, a destroyed texture or another kind of asset.</summary>
    public static Texture? ToTexture(object? asset, string name)
    {
        _ = name;
        return asset is Texture t && !t.IsDestroyed ? t : null;
    }
}
