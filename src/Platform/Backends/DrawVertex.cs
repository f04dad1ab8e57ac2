using System.Numerics;
using System.Runtime.InteropServices;

namespace Platform.Backends;

/// <summary>One vertex handed to the device: position in the view's world space, two uv sets and an RGBA8 colour.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct DrawVertex
{
    public Vector3 Position;
    public Vector2 Uv;
    public Vector2 Uv2;
    public uint Rgba;

    public DrawVertex(Vector3 position, Vector2 uv, Vector2 uv2, uint rgba)
    {
        Position = position;
        Uv = uv;
        Uv2 = uv2;
        Rgba = rgba;
    }

    /// <summary>Packs a colour as bytes r, g, b, a from the lowest byte up.</summary>
    public static uint Pack(float r, float g, float b, float a) =>
        ToByte(r) | (ToByte(g) << 8) | (ToByte(b) << 16) | (ToByte(a) << 24);

    private static uint ToByte(float v) => (uint)Math.Clamp((int)((v * 255f) + 0.5f), 0, 255);
}
