using System.Numerics;

namespace Platform.Rendering;

/// <summary>A texture slot of a material: the texture and its uv scale and offset.</summary>
public sealed record TextureProperty(Texture? Texture, Vector2 Scale, Vector2 Offset)
{
    public static TextureProperty Empty { get; } = new(null, Vector2.One, Vector2.Zero);
}
