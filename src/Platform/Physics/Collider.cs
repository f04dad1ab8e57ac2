using System.Numerics;
using Platform.Core;

namespace Platform.Physics;

/// <summary>
/// A shape on a scene object that ray casts hit and that takes part in trigger overlaps. Only colliders that are
/// enabled and on an object active in the hierarchy take part; their shapes follow the object's world transform
/// at every query. Colliders are registered with the <see cref="PhysicsWorld"/> of their engine.
/// </summary>
public abstract class Collider : Component
{
    [SerializeField]
    private bool enabledValue = true;

    [SerializeField]
    private bool isTriggerValue;

    private Matrix4x4 cachedMatrix;
    private bool worldValid;
    private Bounds worldBounds;

    private protected Collider()
    {
    }

    /// <summary>Whether the collider takes part in queries and overlaps (while its object is active).</summary>
    public bool enabled
    {
        get => enabledValue;
        set
        {
            if (enabledValue == value)
            {
                return;
            }

            enabledValue = value;
            if (IsAttached && !IsDestroyed && !sceneObject.Dying && sceneObject.activeInHierarchy)
            {
                if (value)
                {
                    World.Register(this);
                }
                else
                {
                    World.Unregister(this);
                }
            }
        }
    }

    /// <summary>
    /// A trigger reports overlaps to <see cref="ITriggerHandler"/> components instead of being solid; ray casts
    /// still hit it unless they ask otherwise.
    /// </summary>
    public bool isTrigger
    {
        get => isTriggerValue;
        set => isTriggerValue = value;
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabledValue && IsAttached && !IsDestroyed && sceneObject.activeInHierarchy;

    /// <summary>The layer of the attached object, which ray-cast layer masks test.</summary>
    public int layer => sceneObject.layer;

    /// <summary>The world-space box around the collider's shape as its object stands now.</summary>
    public Bounds bounds
    {
        get
        {
            Refresh();
            return worldBounds;
        }
    }

    /// <summary>The physics world of this collider's engine.</summary>
    internal PhysicsWorld World => PhysicsWorld.Of(Engine);

    /// <summary>Order of registration in its world: keeps reports deterministic.</summary>
    internal long Id { get; set; }

    internal bool Registered { get; set; }

    /// <summary>World bounds without the refresh, for callers that refreshed already.</summary>
    internal Bounds WorldBounds => worldBounds;

    /// <summary>Casts <paramref name="ray"/> against this collider alone, whatever its state.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity)
    {
        hitInfo = default;
        if (ray.direction == Vector3.Zero || !(maxDistance >= 0f) || !IsAttached || IsDestroyed)
        {
            return false;
        }

        Refresh();
        if (!Geometry.RayAabb(ray.origin, ray.direction, worldBounds.min, worldBounds.max, out float enter, out _) || enter > maxDistance)
        {
            return false;
        }

        return RaycastShape(ray, maxDistance, out hitInfo);
    }

    /// <summary>Brings the world-space shape up to date with the object's transform (only when the transform or shape changed).</summary>
    internal void Refresh()
    {
        Matrix4x4 m = transform.localToWorldMatrix;
        if (worldValid && m == cachedMatrix)
        {
            return;
        }

        cachedMatrix = m;
        worldBounds = RebuildWorld(m);
        worldValid = true;
    }

    /// <summary>Called by shape setters so the next query rebuilds the world-space shape.</summary>
    private protected void ShapeChanged() => worldValid = false;

    /// <summary>Recomputes the world-space shape for <paramref name="localToWorld"/> and returns its bounds.</summary>
    private protected abstract Bounds RebuildWorld(Matrix4x4 localToWorld);

    /// <summary>Exact ray test against the refreshed shape.</summary>
    private protected abstract bool RaycastShape(Ray ray, float maxDistance, out RaycastHit hitInfo);

    internal override void HandleActivated()
    {
        if (enabledValue && !IsDestroyed)
        {
            World.Register(this);
        }
    }

    internal override void HandleDeactivated() => World.Unregister(this);

    internal override void HandleDestroyed() => World.Unregister(this);
}
