using System.Numerics;
using Fablet.Components;
using Platform.Core;
using Platform.EventSystems;
using Platform.Physics;

namespace Fablet.Actions;

/// <summary>
/// The pointer-event list of a node: the handlers that input actions register for a click, a press or a release
/// on the node's collider. An action registers at most one handler per kind on a node, and while it listens the
/// node's mesh keeps its collider (its use count is raised once per registration).
/// </summary>
public class NodePointerEvents : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The node the list belongs to.</summary>
    public Node? node;

    private readonly List<Entry> entries = [];

    /// <summary>The pointer events a handler can listen for.</summary>
    public enum Kind
    {
        Click,
        Down,
        Up,
    }

    /// <summary>Handlers currently registered.</summary>
    public int Count => entries.Count;

    /// <summary>
    /// Registers <paramref name="handler"/> of <paramref name="owner"/> for <paramref name="kind"/> on
    /// <paramref name="target"/>; false (nothing registered) for a node without a mesh or when the owner listens
    /// for that kind already.
    /// </summary>
    public static bool Listen(Node? target, Kind kind, object owner, Action<Node, PointerEventData> handler)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(handler);
        if (!IsAlive(target) || target.meshComponent is not MeshComponent mesh)
        {
            return false;
        }

        NodePointerEvents list = target.GetComponent<NodePointerEvents>() ?? target.sceneObject.AddComponent<NodePointerEvents>();
        list.node = target;
        if (list.entries.Exists(e => e.Kind == kind && ReferenceEquals(e.Owner, owner)))
        {
            return false;
        }

        list.entries.Add(new Entry(kind, owner, handler));
        mesh.ColliderReferenceCount++;
        return true;
    }

    /// <summary>Removes the handler of <paramref name="owner"/> for <paramref name="kind"/>; true when there was one.</summary>
    public static bool Unlisten(Node? target, Kind kind, object owner)
    {
        if (!IsAlive(target) || target.GetComponent<NodePointerEvents>() is not { } list)
        {
            return false;
        }

        int removed = list.entries.RemoveAll(e => e.Kind == kind && ReferenceEquals(e.Owner, owner));
        if (removed > 0 && target.meshComponent is MeshComponent mesh)
        {
            mesh.ColliderReferenceCount -= removed;
        }

        return removed > 0;
    }

    /// <summary>Where the pointer ray met <paramref name="target"/> in world space (its position when unknown).</summary>
    public static Vector3 HitPoint(PointerEventData eventData, SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(target);
        foreach (RaycastResult r in new[] { eventData.pointerCurrentRaycast, eventData.pointerPressRaycast })
        {
            if (r.module is PhysicsRaycaster2D caster && r.sceneObject is { } hitObject && caster.TryGetHit(hitObject, out RaycastHit hit))
            {
                return hit.point;
            }
        }

        return target.transform.position;
    }

    /// <summary>The node that owns <paramref name="o"/> or the nearest ancestor node.</summary>
    public static Node? NodeOf(SceneObject? o)
    {
        for (Transform? t = o?.transform; t is not null; t = t.parent)
        {
            if (t.sceneObject.GetComponent<Node>() is { } n)
            {
                return n;
            }
        }

        return null;
    }

    public void OnPointerClick(PointerEventData eventData) => Raise(Kind.Click, eventData);

    public void OnPointerDown(PointerEventData eventData) => Raise(Kind.Down, eventData);

    public void OnPointerUp(PointerEventData eventData) => Raise(Kind.Up, eventData);

    private void Raise(Kind kind, PointerEventData eventData)
    {
        if (node is null)
        {
            return;
        }

        foreach (Entry e in entries.ToArray())
        {
            if (e.Kind == kind && entries.Contains(e))
            {
                e.Handler(node, eventData);
            }
        }
    }

    private sealed record Entry(Kind Kind, object Owner, Action<Node, PointerEventData> Handler);
}
