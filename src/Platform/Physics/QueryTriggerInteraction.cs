namespace Platform.Physics;

/// <summary>Whether a ray cast reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow the world's <see cref="PhysicsWorld.queriesHitTriggers"/> setting (on unless changed).</summary>
    UseGlobal = 0,

    /// <summary>Triggers are passed through.</summary>
    Ignore = 1,

    /// <summary>Triggers are hit like solid colliders.</summary>
    Collide = 2,
}
