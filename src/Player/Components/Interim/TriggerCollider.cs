using System.Numerics;
using Platform.Core;
using Platform.Physics;
using Platform.Rendering;

namespace Fablet;

/// <summary>
/// An overlap detector for a mesh, used by the intersection actions. It sits on a child object of the mesh's
/// object with a box the size of the mesh's bounds (a flat 10 × 10 square for a tap zone) and calls the handlers
/// registered for another trigger collider when the two start, go on, or stop overlapping.
/// </summary>
public class TriggerCollider : Behaviour, ITriggerHandler
{
    /// <summary>Render layer of the collider objects, kept apart from what cameras draw.</summary>
    public const int TRIGGER_LAYER = 12;

    public BoxCollider? collider;

    /// <summary>Handlers by the other collider's object.</summary>
    public Dictionary<SceneObject, Trigger> triggers = [];

    public Trigger trigger = new();

    /// <summary>Whether the overlap tests have been switched on (the engine needs no rigid body of its own for them).</summary>
    public bool rigidbody;

    public SceneObject? parent;

    public Mesh? mesh;

    public bool isTapZone;

    /// <summary>Whether the box takes part in overlaps (the mesh switches it with its visibility).</summary>
    public new bool enabled
    {
        get => collider is { } c && c.enabled;
        set
        {
            if (collider is { } c)
            {
                c.enabled = value;
            }
        }
    }

    /// <summary>Makes the trigger collider of <paramref name="target"/> as a child named after it.</summary>
    public static TriggerCollider Create(SceneObject target, Mesh? mesh, bool isTapZone)
    {
        ArgumentNullException.ThrowIfNull(target);
        var go = new SceneObject(target.name + "_collider") { layer = TRIGGER_LAYER };
        go.transform.SetParent(target.transform, false);
        TriggerCollider t = go.AddComponent<TriggerCollider>();
        t.parent = target;
        t.mesh = mesh;
        t.isTapZone = isTapZone;
        t.collider = go.AddComponent<BoxCollider>();
        t.ResetCollider();
        return t;
    }

    /// <summary>Fits the box to the mesh again (after a frame change, for example).</summary>
    public void ResetCollider()
    {
        if (collider is null)
        {
            return;
        }

        MeshBounds bounds = mesh is { IsDestroyed: false } m ? m.bounds
            : parent?.GetComponent<MeshFilter>()?.sharedMesh is { IsDestroyed: false } own ? own.bounds
            : default;
        collider.center = bounds.center;
        collider.size = isTapZone ? new Vector3(10f, 10f, 0.001f) : bounds.size;
        transform.localPosition = Vector3.Zero;
        transform.localRotation = Quaternion.Identity;
        transform.localScale = Vector3.One;
    }

    public void AddTrigger(TriggerCollider other, Action? onEnter, Action? onExit, Action? onStay)
    {
        ArgumentNullException.ThrowIfNull(other);
        rigidbody = true;
        if (collider is not null)
        {
            collider.isTrigger = true;
        }

        SceneObject key = other.sceneObject;
        if (!triggers.TryGetValue(key, out Trigger? record))
        {
            record = new Trigger();
            triggers[key] = record;
        }

        // Removed first, so the same handler is never called twice for one overlap.
        record.RemoveEvent(onEnter, onExit, onStay);
        record.AddEvent(onEnter, onExit, onStay);
    }

    public void RemoveTrigger(TriggerCollider other, Action? onEnter, Action? onExit, Action? onStay)
    {
        if (other is null || !triggers.TryGetValue(other.sceneObject, out Trigger? record))
        {
            return;
        }

        record.RemoveEvent(onEnter, onExit, onStay);
        if (!record.IsActive)
        {
            triggers.Remove(other.sceneObject);
        }

        if (triggers.Count == 0 && collider is not null)
        {
            collider.isTrigger = false;
        }
    }

    void ITriggerHandler.OnTriggerEnter(Collider other)
    {
        if (Find(other) is { } t)
        {
            t.TriggerEnter();
        }
    }

    void ITriggerHandler.OnTriggerStay(Collider other)
    {
        if (Find(other) is { } t)
        {
            t.TriggerStay();
        }
    }

    void ITriggerHandler.OnTriggerExit(Collider other)
    {
        if (Find(other) is { } t)
        {
            t.TriggerExit();
        }
    }

    private Trigger? Find(Collider other) =>
        other is { IsDestroyed: false } && triggers.TryGetValue(other.sceneObject, out Trigger? t) ? t : null;

    /// <summary>The handlers for one other collider.</summary>
    public sealed class Trigger
    {
        public List<Action> onTriggerEnter = [];

        public List<Action> onTriggerExit = [];

        public List<Action> onTriggerStay = [];

        /// <summary>All three lists still have handlers.</summary>
        public bool IsActive => onTriggerEnter.Count > 0 && onTriggerExit.Count > 0 && onTriggerStay.Count > 0;

        public void AddEvent(Action? enter, Action? exit, Action? stay)
        {
            Add(onTriggerEnter, enter);
            Add(onTriggerExit, exit);
            Add(onTriggerStay, stay);
        }

        public void RemoveEvent(Action? enter, Action? exit, Action? stay)
        {
            if (enter is not null)
            {
                onTriggerEnter.Remove(enter);
            }

            if (exit is not null)
            {
                onTriggerExit.Remove(exit);
            }

            if (stay is not null)
            {
                onTriggerStay.Remove(stay);
            }
        }

        public void TriggerEnter() => Call(onTriggerEnter);

        public void TriggerExit() => Call(onTriggerExit);

        public void TriggerStay() => Call(onTriggerStay);

        private static void Add(List<Action> list, Action? handler)
        {
            if (handler is not null)
            {
                list.Add(handler);
            }
        }

        private static void Call(List<Action> list)
        {
            foreach (Action a in list.ToArray())
            {
                a();
            }
        }
    }
}
