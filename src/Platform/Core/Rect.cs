/*
 * Stores a rectangle as one corner plus a signed size and derives its edges on demand. The
 * constructors and setters accept any width or height, even negative ones, and don't normalise
 * them. The containment and overlap tests read the derived edges rather than the fields, so they
 * also work for a rectangle that extends backwards from its corner. Equality, by contrast,
 * compares the raw fields.
 */
using System.Numerics;

namespace Platform.Core;

/// <summary>An axis-aligned rectangle given by its minimum corner and size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x;
    public float y;
    public float width;
    public float height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public Rect(Vector2 position, Vector2 size)
        : this(position.X, position.Y, size.X, size.Y)
    {
    }

    public static Rect zero => default;

    public Vector2 position
    {
        readonly get => new(x, y);
        set
        {
            x = value.X;
            y = value.Y;
        }
    }

    /// <summary>
    /// Setting the size leaves x and y alone, so the rectangle grows or shrinks from that corner,
    /// not from its center.
    /// </summary>
    public Vector2 size
    {
        readonly get => new(width, height);
        set
        {
            width = value.X;
            height = value.Y;
        }
    }

    public readonly Vector2 center => new(x + (width / 2f), y + (height / 2f));

    /// <summary>
    /// Taking the smaller end keeps xMin &lt;= xMax when width is negative: x = 10 and width = -4
    /// give xMin 6 and xMax 10.
    /// </summary>
    public readonly float xMin => Math.Min(x, x + width);

    public readonly float yMin => Math.Min(y, y + height);

    public readonly float xMax => Math.Max(x, x + width);

    public readonly float yMax => Math.Max(y, y + height);

    /// <summary>Builds a rectangle from its minimum and maximum coordinates.</summary>
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    /// <summary>Whether <paramref name="point"/> lies inside (minimum edges inclusive, maximum edges exclusive).</summary>
    public readonly bool Contains(Vector2 point) => point.X >= xMin && point.X < xMax && point.Y >= yMin && point.Y < yMax;

    /// <summary>Whether the two rectangles share any area.</summary>
    public readonly bool Overlaps(Rect other) => other.xMax > xMin && other.xMin < xMax && other.yMax > yMin && other.yMin < yMax;

    /// <summary>
    /// Two rectangles covering the same area can differ: (10, 0, -4, 2) is not equal to (6, 0, 4,
    /// 2).
    /// </summary>
    public readonly bool Equals(Rect other) => x == other.x && y == other.y && width == other.width && height == other.height;

    public override readonly bool Equals(object? obj) => obj is Rect other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    public static bool operator ==(Rect left, Rect right) => left.Equals(right);

    public static bool operator !=(Rect left, Rect right) => !left.Equals(right);

    public override readonly string ToString() => FormattableString.Invariant($"(x:{x}, y:{y}, width:{width}, height:{height})");
}
