/*
 * Keeps a colour as four bytes and converts it to and from the float colour; FromColor goes
 * through ToByte and so loses precision, and both operators defer to the typed Equals.
 */
namespace Platform.Rendering;

/// <summary>An RGBA colour with one byte per component.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static implicit operator Core.Color(Color32 c) => Core.Color.FromBytes(c.r, c.g, c.b, c.a);

    public static Color32 FromColor(Core.Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;

    public override readonly bool Equals(object? obj) => obj is Color32 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public static bool operator ==(Color32 left, Color32 right) => left.Equals(right);

    public static bool operator !=(Color32 left, Color32 right) => !left.Equals(right);

    public override readonly string ToString() => $"RGBA({r}, {g}, {b}, {a})";

    /// <summary>
    /// Adding 0.5 before the truncating cast rounds to the nearest byte, and the clamp stops
    /// out-of-range input from wrapping: 0.5 gives 128, 1.2 gives 306 and then 255, -0.1 gives -25
    /// and then 0.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)((v * 255f) + 0.5f), 0, 255);
}
