using System.Numerics;
using Fablet.Components;
using FabletStandartAssets;
using Platform.Core;

namespace Fablet.Actions;

/// <summary>
/// Drag one of the targets to a spot: a drop near "target_vector" snaps there and completes the action (with the
/// node), any other drop flies back to where the node started and fires "Abort" (at once, where it was let go,
/// when the drag is kept inside an area).
/// </summary>
public class DragAction : BaseAction, IDragAndDropAction
{
    /// <summary>Sorting shift of a held node, so it is drawn over the rest of the page.</summary>
    public const int DRAG_SORTING_SHIFT = 100;

    public Vector3 targetVector;

    public float minDistance = 1f;

    /// <summary>World position of each target when the action was first started.</summary>
    public Vector3[]? startPosition;

    /// <summary>Local position of each target when the action was first started.</summary>
    public Vector3[]? startLocalPosition;

    /// <summary>The drag-and-drop component of each target (null for a target without a mesh, or once dropped).</summary>
    public DragAndDrop?[]? dragAndDrops;

    /// <summary>The tap zone the nodes must stay within, or null.</summary>
    public TapZoneComponent? area;

    // The nodes whose colliders this action holds, so a drop that removed its component still gives it back.
    private readonly List<Node> holding = [];

    public override void Initialize()
    {
        base.Initialize();
        targetVector = data.Get("target_vector", Vector3.Zero);
        minDistance = data.GetFloat("min_distance", 1f);
    }

    public override void Prepare()
    {
        base.Prepare();
        int areaId = data.GetInt("area_object_id", -1);
        area = areaId >= 0 && Lookup(areaId) is BaseBehaviour b ? b.components.OfType<TapZoneComponent>().FirstOrDefault() : null;
    }

    public override void Begin()
    {
        if (targetNodes.Length == 0 || dragAndDrops is not null)
        {
            return;
        }

        if (startPosition is null || startLocalPosition is null)
        {
            startPosition = [.. targetNodes.Select(n => n.transform.position)];
            startLocalPosition = [.. targetNodes.Select(n => n.transform.localPosition)];
        }

        dragAndDrops = new DragAndDrop?[targetNodes.Length];
        for (int i = 0; i < targetNodes.Length; i++)
        {
            Node n = targetNodes[i];
            if (n.meshComponent is not MeshComponent mesh)
            {
                continue;
            }

            DragAndDrop d = n.sceneObject.AddComponent<DragAndDrop>();
            d.Setup(i, n, this, startPosition[i], targetVector, area);
            dragAndDrops[i] = d;
            mesh.ColliderReferenceCount++;
            holding.Add(n);
        }
    }

    public override void StopPlaying()
    {
        foreach (Node n in holding)
        {
            if (!EngineObject.IsAlive(n))
            {
                continue;
            }

            Tween.Stop(n.transform, DragAndDrop.TWEEN_TAG);
            if (n.meshComponent is MeshComponent mesh)
            {
                mesh.ColliderReferenceCount--;
            }
        }

        foreach (DragAndDrop? d in dragAndDrops ?? [])
        {
            if (EngineObject.IsAlive(d))
            {
                EngineObject.DestroyImmediate(d);
            }
        }

        holding.Clear();
        dragAndDrops = null;
        startPosition = null;
        startLocalPosition = null;
    }

    public void DragStart(DragAndDrop dragAndDrop, Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        Tween.Stop(node.transform);
        Tween.Stop(node);
        SetSortingShift(node, DRAG_SORTING_SHIFT);
        InvokeRelations("Start");
    }

    public void OnDrag(Node node) => InvokeRelations("OnDrag", node);

    public bool IsValidDropPosition(Vector3 position)
    {
        Vector3 d = position - targetVector;
        if (scene?.type != Scene.Type.Scene3D)
        {
            d.Z = 0f;
        }

        return d.Length() <= minDistance * 0.5f;
    }

    public void DragComplete(DragAndDrop dragAndDrop, Node node, Vector3 startPosition, Vector3 currentPosition)
    {
        ArgumentNullException.ThrowIfNull(dragAndDrop);
        ArgumentNullException.ThrowIfNull(node);
        if (IsValidDropPosition(currentPosition))
        {
            if (dragAndDrops is not null && dragAndDrop.index >= 0 && dragAndDrop.index < dragAndDrops.Length)
            {
                dragAndDrops[dragAndDrop.index] = null;
            }

            EngineObject.Destroy(dragAndDrop);
            Tween.Move(node.transform, time).To(targetVector).Global.Ease(Tween.EaseType.easeOutQuad)
                .Tags(DragAndDrop.TWEEN_TAG, tweenSceneTag)
                .OnFinal(() => SetSortingShift(node, 0))
                .OnComplete(() => Complete(node))
                .Begin();
            return;
        }

        if (area is not null)
        {
            SetSortingShift(node, 0);
            InvokeRelations("Abort", node);
            return;
        }

        int index = Array.IndexOf(targetNodes, node);
        Vector3 back = startLocalPosition is not null && index >= 0 ? startLocalPosition[index] : node.transform.localPosition;
        Tween.Move(node.transform, time).To(back).Ease(Tween.EaseType.easeOutQuad)
            .Tags(DragAndDrop.TWEEN_TAG, tweenSceneTag)
            .OnFinal(() => SetSortingShift(node, 0))
            .OnComplete(() => InvokeRelations("Abort", node))
            .Begin();
    }

    /// <summary>Stops the action, then fires "Complete" with the dropped node.</summary>
    public void Complete(Node node)
    {
        StopPlaying();
        InvokeRelations("Complete", node);
    }

    private void SetSortingShift(Node node, int shift)
    {
        if (!EngineObject.IsAlive(node))
        {
            return;
        }

        foreach (BaseBehaviour b in node.ChildrenEnumerator().Prepend(node))
        {
            if (b.meshComponent is MeshComponent mesh)
            {
                mesh.shiftSortingOrder = shift;
            }
        }

        player?.renderOrderManager?.UpdateHierarchy(node);
    }
}
