using Platform.EventSystems;
using Platform.Core;

namespace Fablet.Actions;

/// <summary>
/// The list of click handlers of one node: actions that listen for taps on a node add themselves here
/// (once each) and take themselves off when they stop listening.
/// </summary>
public sealed class NodeClickListener : Behaviour, IPointerClickHandler
{
    private readonly List<Action<Node>> handlers = [];

    /// <summary>The node the clicks are reported for.</summary>
    public Node? node;

    /// <summary>The node's list, made when it has none.</summary>
    public static NodeClickListener Of(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        NodeClickListener listener = node.sceneObject.GetComponent<NodeClickListener>() ?? node.sceneObject.AddComponent<NodeClickListener>();
        listener.node = node;
        return listener;
    }

    /// <summary>Adds <paramref name="handler"/> unless it is already in the list; answers whether it was added.</summary>
    public bool Add(Action<Node> handler)
    {
        if (handlers.Contains(handler))
        {
            return false;
        }

        handlers.Add(handler);
        return true;
    }

    public bool Remove(Action<Node> handler) => handlers.Remove(handler);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (node is null || (node.scene?.IsPaused ?? false))
        {
            return;
        }

        foreach (Action<Node> h in handlers.ToArray())
        {
            h(node);
        }
    }
}
