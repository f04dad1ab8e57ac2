using Platform.EventSystems;

namespace Fablet.Actions;

/// <summary>A release on one of the targets: fires "Object" with the node the press began on and "Parent1" to "Parent3" with its ancestors.</summary>
public class MouseUpAction : BaseAction
{
    public bool eventAssigned;

    public override void Begin()
    {
        StopPlaying();
        foreach (Node n in targetNodes)
        {
            NodePointerEvents.Listen(n, NodePointerEvents.Kind.Up, this, OnPointerUp);
        }

        eventAssigned = true;
    }

    public override void StopPlaying()
    {
        if (!eventAssigned)
        {
            return;
        }

        foreach (Node n in targetNodes)
        {
            NodePointerEvents.Unlisten(n, NodePointerEvents.Kind.Up, this);
        }

        eventAssigned = false;
    }

    /// <summary>Fires "Object" with <paramref name="node"/>, then "Parent" + k with each of its first three ancestor nodes.</summary>
    internal static void FireObjectAndParents(BaseAction action, Node node)
    {
        action.InvokeRelations("Object", node);
        BaseBehaviour? up = node.parent;
        for (int k = 1; k <= 3 && up is Node ancestor; k++)
        {
            action.InvokeRelations("Parent" + k.ToString(System.Globalization.CultureInfo.InvariantCulture), ancestor);
            up = ancestor.parent;
        }
    }

    private void OnPointerUp(Node node, PointerEventData eventData)
    {
        if (scene is { IsPaused: true })
        {
            return;
        }

        FireObjectAndParents(this, NodePointerEvents.NodeOf(eventData.pointerPressRaycast.sceneObject) ?? node);
    }
}
