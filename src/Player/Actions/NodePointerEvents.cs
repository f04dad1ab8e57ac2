using Fablet.Components;
using Platform.Core;
using Platform.EventSystems;

namespace Fablet.Actions;

/// <summary>
/// A node's pointer-event list: the handlers actions register for clicks, presses and releases on the node. An
/// action listens at most once per node and kind; while it listens the node's mesh stays hit-testable (its
/// collider use count is raised by one).
/// </summary>
public class NodePointerEvents : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The pointer event kinds an action can listen for.</summary>
    public enum Kind
    {
        Click,
        Down,
        Up,
    }

    public Node? node;

    private readonly List<(BaseAction Owner, Kind Kind, Action<Node, PointerEventData> Handler)> handlers = [];

    /// <summary>Number of registered handlers.</summary>
    public int Count => handlers.Count;

    /// <summary>
    /// Registers <paramref name="handler"/> of <paramref name="owner"/> for <paramref name="kind"/> on
    /// <paramref name="target"/>; false (nothing done) for a node without a mesh or a second registration.
    /// </summary>
    public static bool Listen(Node target, BaseAction owner, Kind kind, Action<Node, PointerEventData> handler)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(handler);
        if (target.meshComponent is not MeshComponent mesh)
        {
            return false;
        }

        NodePointerEvents events = target.GetComponent<NodePointerEvents>() ?? target.sceneObject.AddComponent<NodePointerEvents>();
        events.node = target;
        if (events.handlers.Any(h => h.Owner == owner && h.Kind == kind))
        {
            return false;
        }

        events.handlers.Add((owner, kind, handler));
        mesh.ColliderReferenceCount++;
        return true;
    }

    /// <summary>Removes what <paramref name="owner"/> registered for <paramref name="kind"/> on <paramref name="target"/>.</summary>
    public static void Forget(Node target, BaseAction owner, Kind kind)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.GetComponent<NodePointerEvents>() is not { } events)
        {
            return;
        }

        int removed = events.handlers.RemoveAll(h => h.Owner == owner && h.Kind == kind);
        if (removed > 0 && target.meshComponent is MeshComponent mesh)
        {
            mesh.ColliderReferenceCount -= removed;
        }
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

        foreach ((BaseAction _, Kind k, Action<Node, PointerEventData> handler) in handlers.ToArray())
        {
            if (k == kind)
            {
                handler(node, eventData);
            }
        }
    }
}
