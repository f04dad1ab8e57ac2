using System.Numerics;
using Platform.Core;

namespace Fablet.FlipBook;

/// <summary>
/// The light over the table: one direction light from above, a little from the front and the right, and a
/// bright ambient so that pages never go dark. Parts of the book are lit per vertex, which is enough for
/// surfaces that bend smoothly.
/// </summary>
public static class BookLight
{
    /// <summary>Towards the light.</summary>
    public static readonly Vector3 Direction = Vector3.Normalize(new Vector3(0.35f, 1f, -0.55f));

    public const float AMBIENT = 0.62f;

    public const float DIFFUSE = 0.38f;

    /// <summary>The brightness of a surface with this normal.</summary>
    public static float Brightness(Vector3 normal)
    {
        float lit = normal.LengthSquared() > 0f ? Vector3.Dot(Vector3.Normalize(normal), Direction) : 1f;
        return AMBIENT + (DIFFUSE * Math.Max(0f, lit));
    }

    public static Color Shade(Vector3 normal)
    {
        float b = Brightness(normal);
        return new Color(b, b, b, 1f);
    }
}
