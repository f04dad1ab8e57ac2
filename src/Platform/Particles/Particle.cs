using System.Numerics;

namespace Platform.Particles;

/// <summary>One live particle of a <see cref="ParticleSystem"/>, in world space.</summary>
public struct Particle
{
    public Vector3 position;

    /// <summary>Velocity in world units per second; forces change it, the over-life velocity is added on top.</summary>
    public Vector3 velocity;

    /// <summary>Life the particle was born with, in seconds.</summary>
    public float startLifetime;

    /// <summary>Seconds left; the particle dies when it reaches 0.</summary>
    public float remainingLifetime;

    /// <summary>Turn about <see cref="axisOfRotation"/>, in degrees.</summary>
    public float rotation;

    /// <summary>Turning speed in degrees per second.</summary>
    public float angularVelocity;

    /// <summary>The axis the particle's mesh turns about (unit length; zero means the z axis).</summary>
    public Vector3 axisOfRotation;

    /// <summary>Size at birth; the over-life size curve scales it.</summary>
    public float startSize;

    /// <summary>Free per-particle data for the system's owner.</summary>
    public Vector4 customData;

    /// <summary>Fraction of the life lived, 0 at birth to 1 at death.</summary>
    public readonly float NormalizedAge =>
        startLifetime > 0f ? Math.Clamp(1f - (remainingLifetime / startLifetime), 0f, 1f) : 1f;
}
