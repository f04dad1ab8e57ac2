using System.Globalization;
using System.Runtime.InteropServices;

namespace FabletStandartAssets;

/// <summary>
/// A 32-bit colour of four unsigned bytes, laid out r, g, b, a exactly as documents store it, so colour
/// arrays are copied straight out of the byte buffer.
/// </summary>
[StructLayout(LayoutKind.Sequential, Size = 4)]
public struct BorColor32 : IEquatable<BorColor32>
{
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public BorColor32(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public readonly bool Equals(BorColor32 other) => r == other.r && g == other.g && b == other.b && a == other.a;

    public override readonly bool Equals(object? obj) => obj is BorColor32 other && Equals(other);

    public override readonly int GetHashCode() => r | (g << 8) | (b << 16) | (a << 24);

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({r}, {g}, {b}, {a})");

    public static bool operator ==(BorColor32 left, BorColor32 right) => left.Equals(right);

    public static bool operator !=(BorColor32 left, BorColor32 right) => !left.Equals(right);
}
