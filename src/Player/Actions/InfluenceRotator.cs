using System.Numerics;
using FabletStandartAssets;
using Platform.Core;
using Platform.EventSystems;
using Platform.Rendering;

namespace Fablet.Actions;

/// <summary>
/// Spins a node about its own z axis under the finger and lets it run on with friction when released. The
/// rotation, folded into [0, 180] degrees, places the linked tweens of the influence action by progress.
/// </summary>
public class InfluenceRotator : Behaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The previous angle before the first drag step.</summary>
    public const float NO_ANGLE = -999f;

    /// <summary>Radians to degrees.</summary>
    public const float RAD_TO_DEG = 57.29578f;

    public Node? node;

    public InfluenceAction? action;

    public float friction;

    /// <summary>Radians per frame.</summary>
    public float angularVelocity;

    public float sleepVelocity;

    public float maxVelocity;

    public float minVelocity;

    public float minForStop;

    public bool dragging;

    public bool dragged;

    public bool cameraMoveFrozen;

    public float startAngle;

    public float previousAngle = NO_ANGLE;

    /// <summary>World-to-local matrix of the node when the drag began.</summary>
    public Matrix4x4 worldMatrix = Matrix4x4.Identity;

    /// <summary>Tweens placed by the rotation (the influence action's linked transforms).</summary>
    public List<Tween.Base> tweens = [];

    /// <summary>The node's local rotation about z, in the authoring convention (degrees).</summary>
    public float LocalZ
    {
        get => node?.localRotation.Z ?? 0f;
        set
        {
            if (node is null)
            {
                return;
            }

            Vector3 r = node.localRotation;
            node.localRotation = new Vector3(r.X, r.Y, value);
        }
    }

    /// <summary>A rotation in degrees wrapped into [0, 360).</summary>
    public static float Wrap360(float degrees)
    {
        float a = degrees % 360f;
        return a < 0f ? a + 360f : a;
    }

    /// <summary>A difference of angles in degrees wrapped into (−180, 180].</summary>
    public static float Wrap180(float degrees)
    {
        float a = Wrap360(degrees);
        return a > 180f ? a - 360f : a;
    }

    /// <summary>How far a rotation is from upright, 0 at 0°, 1 at 180°, back to 0 at 360°.</summary>
    public static float Progress(float degrees)
    {
        float a = Wrap360(degrees);
        return (a <= 180f ? a : 360f - a) / 180f;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (IsPaused)
        {
            return;
        }

        Freeze();
        angularVelocity = 0f;
        previousAngle = NO_ANGLE;
        action?.InvokeRelations("Start");
        dragging = true;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        Unfreeze();
        dragging = false;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        worldMatrix = transform.worldToLocalMatrix;
        startAngle = LocalZ - (HitAngle(eventData) ?? 0f);
        angularVelocity = 0f;
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (HitAngle(eventData) is not float angle)
        {
            return;
        }

        LocalZ = angle + startAngle;
        float delta = Wrap180(previousAngle - angle);

        // A paused or zero-length frame has no speed to measure; the velocity stays as it was.
        float frameTime = Time.deltaTime;
        if (previousAngle != NO_ANGLE && frameTime > 0f)
        {
            angularVelocity = (0.8f * angularVelocity) + (delta * -5f * MathF.PI / 180f / (frameTime * 1000f));
        }

        previousAngle = angle;
        PlaceTweens();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        dragging = false;
        dragged = true;
    }

    /// <summary>One frame of free spinning: turn, slow down, keep within the speed limits, and stop when slow enough.</summary>
    public void Spin()
    {
        if (IsPaused)
        {
            return;
        }

        if (!dragging && angularVelocity != 0f)
        {
            LocalZ += angularVelocity * RAD_TO_DEG;
            if (angularVelocity != sleepVelocity)
            {
                angularVelocity *= friction;
            }

            // Limits given the wrong way round still bound the speed instead of failing.
            float low = MathF.Min(minVelocity, maxVelocity);
            float high = MathF.Max(minVelocity, maxVelocity);
            if (angularVelocity > 0f)
            {
                angularVelocity = Math.Clamp(angularVelocity, low, high);
            }
            else if (angularVelocity < 0f)
            {
                angularVelocity = Math.Clamp(angularVelocity, -high, -low);
            }

            Engine.Current.RequestFrame();
        }

        if (dragged && MathF.Abs(angularVelocity) < minForStop)
        {
            dragged = false;
            angularVelocity = 0f;
            action?.InvokeRelations("Stop");
        }

        PlaceTweens();
    }

    protected override void Update() => Spin();

    protected override void OnDestroy() => Unfreeze();

    private bool IsPaused => node?.scene is { IsPaused: true };

    private void PlaceTweens()
    {
        float progress = Progress(LocalZ);
        foreach (Tween.Base t in tweens)
        {
            t.SetProgress(progress);
        }
    }

    // The pointer ray meets the plane through the node that faces the camera; the angle of that point about the
    // node's centre, in the node's own plane as it was when the drag began.
    private float? HitAngle(PointerEventData eventData)
    {
        Camera? cam = eventData.pointerPressRaycast.module?.eventCamera ?? eventData.pointerCurrentRaycast.module?.eventCamera ?? Camera.main;
        if (cam is null || !InfluenceAction.IntersectPlane(cam, eventData.position, transform, out Vector3 hit))
        {
            return null;
        }

        Vector3 local = Vector3.Transform(hit, worldMatrix);
        return MathF.Atan2(local.Y, local.X) * RAD_TO_DEG;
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
