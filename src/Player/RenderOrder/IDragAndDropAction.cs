using System.Numerics;

namespace Fablet;

/// <summary>What a <see cref="DragAndDrop"/> component calls on the drag action that put it on a node.</summary>
public interface IDragAndDropAction
{
    void DragStart(DragAndDrop dragAndDrop, Node node);

    /// <summary>Fires the action's "OnDrag" relations with the node.</summary>
    void OnDrag(Node node);

    bool IsValidDropPosition(Vector3 position);

    void DragComplete(DragAndDrop dragAndDrop, Node node, Vector3 startPosition, Vector3 currentPosition);
}
