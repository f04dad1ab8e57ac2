namespace Platform.Particles;

/// <summary>Where a <see cref="ParticleSystem"/> gives birth to particles, in the emitter's local space.</summary>
public enum ParticleShapeType
{
    /// <summary>A sphere of <see cref="ParticleSystem.shapeRadius"/>: its volume, or only its surface.</summary>
    Sphere = 0,

    /// <summary>A box of <see cref="ParticleSystem.shapeBoxSize"/> centred on the emitter.</summary>
    Box = 1,

    /// <summary>The line segments of <see cref="ParticleSystem.SetShapeEdges"/>.</summary>
    Edges = 2,
}
