using System.Numerics;
using FabletStandartAssets;
using Platform.Core;
using Platform.EventSystems;
using Platform.Rendering;

namespace Fablet;

/// <summary>
/// Moves a dragged node under the finger. The node keeps its grab offset and travels at a depth between its
/// start and its goal, so a 3D node slides along the line the reader expects; an allowed area stops the drag at
/// its edge. The drag action hears the start, every move and the drop.
/// </summary>
public class DragAndDrop : Behaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Tag of the tweens that carry a dropped node to its place or back.</summary>
    public const string TWEEN_TAG = "drag-and-drop";

    /// <summary>Target index in the drag action.</summary>
    public int index;

    public Node? node;

    public IDragAndDropAction? dragAction;

    public Vector3 startPosition;

    public Vector3 endPosition;

    /// <summary>The tap zone of the allowed area (its 10 × 10 box, scaled), or none.</summary>
    public Component? area;

    public bool cameraMoveFrozen;

    public Rect dragArea;

    /// <summary>Grab offset: where the press hit the node, relative to the node's position.</summary>
    public Vector3 deltaPosition;

    public bool dragging;

    /// <summary>Sets the component up for the drag action and places the allowed area.</summary>
    public void Setup(int targetIndex, Node draggedNode, IDragAndDropAction action, Vector3 start, Vector3 end, Component? allowedArea)
    {
        index = targetIndex;
        node = draggedNode;
        dragAction = action;
        startPosition = start;
        endPosition = end;
        area = allowedArea;
        PlaceArea();
        dragging = false;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (node?.scene is { IsPaused: true })
        {
            return;
        }

        Freeze();
        Vector3 grabbed = eventData.pointerPressRaycast.module is PhysicsRaycaster2D caster && caster.TryGetHit(eventData.pointerPressRaycast.sceneObject, out Platform.Physics.RaycastHit hit)
            ? hit.point
            : PointerAt(eventData, transform.position);
        deltaPosition = grabbed - transform.position;
    }

    public void OnPointerUp(PointerEventData eventData) => Unfreeze();

    public void OnBeginDrag(PointerEventData eventData)
    {
        foreach (DragAndDrop other in GetComponents<DragAndDrop>())
        {
            if (other != this && other.dragging)
            {
                return;
            }
        }

        if (node is null)
        {
            return;
        }

        dragging = true;
        dragAction?.DragStart(this, node);
        Tween.Stop(node, TWEEN_TAG);
        Tween.Stop(node.transform, TWEEN_TAG);
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!dragging || node is null || PressCamera(eventData) is not { } cam)
        {
            return;
        }

        cam.GetScreenRay(new Vector3(eventData.position, 0f), out Vector3 origin, out Vector3 direction);
        Vector3 target = origin + (direction * Depth(cam.transform.position, direction)) - deltaPosition;
        bool leftArea = false;
        if (area is not null && !dragArea.Contains(new Vector2(target.X, target.Y)))
        {
            target.X = Math.Clamp(target.X, dragArea.xMin, dragArea.xMax);
            target.Y = Math.Clamp(target.Y, dragArea.yMin, dragArea.yMax);
            leftArea = true;
        }

        if (node.scene?.type != Scene.Type.Scene3D)
        {
            target.Z = 0f;
        }

        node.transform.position = target;
        if (leftArea)
        {
            CompleteDragging();
        }
        else
        {
            dragAction?.OnDrag(node);
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (dragging)
        {
            CompleteDragging();
        }
    }

    /// <summary>Ends the drag: the first drag-and-drop of the object whose action accepts the place takes the drop.</summary>
    public void CompleteDragging()
    {
        if (!dragging || node is null)
        {
            return;
        }

        dragging = false;
        Unfreeze();
        Vector3 current = node.transform.position;
        foreach (DragAndDrop candidate in GetComponents<DragAndDrop>())
        {
            if (candidate.dragAction is { } action && action.IsValidDropPosition(current))
            {
                action.DragComplete(candidate, node, candidate.startPosition, current);
                return;
            }
        }

        dragAction?.DragComplete(this, node, startPosition, current);
    }

    protected override void OnEnable()
    {
        PlaceArea();
        dragging = false;
    }

    protected override void OnDestroy() => Unfreeze();

    private static Camera? PressCamera(PointerEventData e) =>
        e.pointerPressRaycast.module?.eventCamera ?? e.pointerCurrentRaycast.module?.eventCamera ?? Camera.main;

    private static Vector3 PointerAt(PointerEventData e, Vector3 reference)
    {
        if (PressCamera(e) is not { } cam)
        {
            return reference;
        }

        cam.GetScreenRay(new Vector3(e.position, 0f), out Vector3 origin, out Vector3 direction);
        float along = Vector3.Dot(reference - origin, direction);
        return origin + (direction * along);
    }

    private void PlaceArea()
    {
        if (area is null || area.IsDestroyed)
        {
            return;
        }

        Vector3 centre = area.transform.position;
        Vector3 scale = area.transform.lossyScale;
        float w = MathF.Abs(scale.X) * 10f;
        float h = MathF.Abs(scale.Y) * 10f;
        dragArea = new Rect(centre.X - (w / 2f), centre.Y - (h / 2f), w, h);
    }

    // How far along the pointer ray the grabbed point lies: between its distance at the start and at the goal,
    // by how far the pointer has come from one towards the other as the camera sees it.
    private float Depth(Vector3 c, Vector3 r)
    {
        Vector3 a = startPosition + deltaPosition;
        Vector3 b = endPosition + deltaPosition;
        float dA = Vector3.Distance(c, a);
        float dB = Vector3.Distance(c, b);
        Vector3 pR = c + r;
        Vector3 pA = c + Direction(c, a, r);
        Vector3 pB = c + Direction(c, b, r);
        float span = Vector3.Distance(pB, pR);
        float covered = Vector3.Distance(pA, pR);
        float t = span > 1e-6f ? Math.Clamp(covered / span, 0f, 1f) : covered > 1e-6f ? 1f : 0f;
        float depth = dA + ((dB - dA) * t);
        return Math.Clamp(depth, MathF.Min(dA, dB), MathF.Max(dA, dB));
    }

    private static Vector3 Direction(Vector3 from, Vector3 to, Vector3 fallback)
    {
        Vector3 d = to - from;
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : fallback;
    }

    private void Freeze()
    {
        if (cameraMoveFrozen || Player.instance?.flipBook is not { } book)
        {
            return;
        }

        book.freezeMoveByHand++;
        cameraMoveFrozen = true;
    }

    private void Unfreeze()
    {
        if (!cameraMoveFrozen)
        {
            return;
        }

        cameraMoveFrozen = false;
        if (Player.instance?.flipBook is { } book)
        {
            book.freezeMoveByHand--;
        }
    }
}
