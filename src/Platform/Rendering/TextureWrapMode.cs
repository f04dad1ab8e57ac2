namespace Platform.Rendering;

/// <summary>What a texture shows outside 0..1: its edge pixels or a repeat.</summary>
public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
}
