using System.Numerics;

namespace Platform.Core;

/// <summary>
/// Conversions between rotations and Euler angles in degrees.
/// </summary>
/// <remarks>
/// The one convention of the whole platform: left-handed coordinates with y up and z forward; a rotation
/// (x, y, z) turns about z first, then about x, then about y, so q = qy * qx * qz (Hamilton products, the
/// rightmost applied first). <see cref="Quaternion.CreateFromYawPitchRoll"/>(y, x, z) composes exactly this.
/// Positive angles turn z toward x about y, y toward z about x, and x toward y about z, which is clockwise
/// when looking along the positive axis in a left-handed frame. Angles read back lie in [0, 360).
/// </remarks>
public static class EulerAngles
{
    private const float DegToRad = MathF.PI / 180f;
    private const float RadToDeg = 180f / MathF.PI;

    /// <summary>The rotation for Euler angles in degrees.</summary>
    public static Quaternion ToQuaternion(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * DegToRad, degrees.X * DegToRad, degrees.Z * DegToRad);

    /// <summary>The rotation for Euler angles in degrees.</summary>
    public static Quaternion ToQuaternion(float x, float y, float z) => ToQuaternion(new Vector3(x, y, z));

    /// <summary>
    /// Euler angles in degrees, each in [0, 360), that give back <paramref name="rotation"/>. In gimbal lock
    /// (x = ±90) the turn about z is folded into y and z reads 0.
    /// </summary>
    public static Vector3 FromQuaternion(Quaternion rotation)
    {
        Quaternion q = Quaternion.Normalize(rotation);
        if (float.IsNaN(q.W))
        {
            return Vector3.Zero;
        }

        // Elements of the column-vector matrix R = Ry * Rx * Rz, read from the quaternion.
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z;
        float wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
        float m00 = 1f - (2f * (yy + zz));
        float m02 = 2f * (xz + wy);
        float m10 = 2f * (xy + wz);
        float m11 = 1f - (2f * (xx + zz));
        float m12 = 2f * (yz - wx);
        float m20 = 2f * (xz - wy);
        float m22 = 1f - (2f * (xx + yy));

        float sinX = Math.Clamp(-m12, -1f, 1f);
        float x, y, z;
        if (MathF.Abs(sinX) < 0.9999f)
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(m02, m22);
            z = MathF.Atan2(m10, m11);
        }
        else
        {
            // cos x is 0: only y - z (or y + z) is defined, so z is taken as 0.
            x = sinX > 0 ? MathF.PI / 2f : -MathF.PI / 2f;
            y = MathF.Atan2(-m20, m00);
            z = 0f;
        }

        return new Vector3(Wrap(x * RadToDeg), Wrap(y * RadToDeg), Wrap(z * RadToDeg));
    }

    /// <summary>Wraps an angle in degrees into [0, 360).</summary>
    public static float Wrap(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0f)
        {
            d += 360f;
        }

        // Rounding can land exactly on 360 for tiny negative inputs.
        return d >= 360f ? 0f : d;
    }
}
