using System.Numerics;
using Fablet.Components;
using FabletStandartAssets;
using Platform.Core;
using Platform.EventSystems;
using Platform.Rendering;

namespace Fablet.Actions;

/// <summary>
/// A physical influence on the target: "spin" lets the reader turn it with a finger (an
/// <see cref="InfluenceRotator"/>), its rotation placing the transforms of the "Update" relations by progress;
/// "move" sends the transforms' nodes towards the point the reader taps on the target.
/// </summary>
public class InfluenceAction : BaseAction
{
    public Type type;

    public InfluenceRotator? rotator;

    /// <summary>The prepared tweens of each "Update" transform (spin).</summary>
    public List<Tween.Base[]> tweens = [];

    /// <summary>Whether the click handler is registered (move).</summary>
    public bool entry;

    public float friction;

    public float sleepVelocity;

    public float maxVelocity;

    public float minVelocity;

    public float minForStop;

    private bool tweensCollected;
    private bool holdsCollider;

    /// <summary>Kinds of influence.</summary>
    public enum Type
    {
        Spin = 0,
        Move = 1,
    }

    /// <summary>
    /// Where the ray through screen point <paramref name="screen"/> meets the plane through <paramref name="through"/>
    /// that faces back along its forward axis; false when the ray runs along the plane or away from it.
    /// </summary>
    public static bool IntersectPlane(Camera cam, Vector2 screen, Transform through, out Vector3 point)
    {
        ArgumentNullException.ThrowIfNull(cam);
        ArgumentNullException.ThrowIfNull(through);
        cam.GetScreenRay(new Vector3(screen, 0f), out Vector3 origin, out Vector3 direction);
        Vector3 normal = -through.forward;
        float facing = Vector3.Dot(normal, direction);
        point = default;
        if (MathF.Abs(facing) < 1e-6f)
        {
            return false;
        }

        float along = Vector3.Dot(normal, through.position - origin) / facing;
        if (along < 0f || float.IsNaN(along))
        {
            return false;
        }

        point = origin + (direction * along);
        return true;
    }

    public override void Initialize()
    {
        base.Initialize();
        type = data.Get("influence_type", "spin") == "move" ? Type.Move : Type.Spin;
        friction = data.GetFloat("friction", 0f);
        sleepVelocity = data.GetFloat("sleep_velocity", 0f);
        maxVelocity = data.GetFloat("max_velocity", 0f);
        minVelocity = data.GetFloat("min_velocity", 0f);
        minForStop = data.GetFloat("min_for_stop", 0f);
    }

    public override void Begin()
    {
        if (type == Type.Move)
        {
            BeginMove();
            return;
        }

        StopPlaying();
        if (targetNode?.meshComponent is not MeshComponent mesh)
        {
            return;
        }

        mesh.ColliderReferenceCount++;
        holdsCollider = true;
        rotator = targetNode.sceneObject.AddComponent<InfluenceRotator>();
        rotator.node = targetNode;
        rotator.action = this;
        rotator.friction = friction;
        rotator.sleepVelocity = sleepVelocity;
        rotator.maxVelocity = maxVelocity;
        rotator.minVelocity = minVelocity;
        rotator.minForStop = minForStop;
        if (!tweensCollected)
        {
            tweensCollected = true;
            foreach (IInfluencedTransform t in UpdateTargets())
            {
                tweens.Add(t.PrepareTweens());
            }
        }

        rotator.tweens = [.. tweens.SelectMany(static a => a)];
    }

    public override void StopPlaying()
    {
        if (entry)
        {
            NodePointerEvents.Unlisten(targetNode, NodePointerEvents.Kind.Click, this);
            entry = false;
        }

        if (holdsCollider && targetNode?.meshComponent is MeshComponent mesh)
        {
            mesh.ColliderReferenceCount--;
        }

        holdsCollider = false;
        if (EngineObject.IsAlive(rotator))
        {
            EngineObject.DestroyImmediate(rotator);
        }

        rotator = null;
    }

    /// <summary>Sends every "Update" transform's node towards <paramref name="point"/> (world space), at "max_velocity" when set.</summary>
    public void MoveTo(Vector3 point)
    {
        InvokeRelations("Start");
        foreach (IInfluencedTransform t in UpdateTargets())
        {
            if (t.FirstTarget is not { } moved)
            {
                continue;
            }

            Vector3 r = moved.localRotation;
            moved.localRotation = new Vector3(r.X, moved.transform.position.X > point.X ? 0f : 180f, r.Z);
            float distance = Vector3.Distance(moved.transform.position, point);
            t.StopPlaying();
            t.MoveTowards(point, maxVelocity != 0f ? distance / maxVelocity : null);
        }
    }

    private void BeginMove()
    {
        if (!entry && NodePointerEvents.Listen(targetNode, NodePointerEvents.Kind.Click, this, OnClick))
        {
            entry = true;
        }

        foreach (IInfluencedTransform t in UpdateTargets())
        {
            t.StopPlaying();
        }
    }

    private IEnumerable<IInfluencedTransform> UpdateTargets()
    {
        foreach (Relation r in relations ?? [])
        {
            if (r.exitPoint == "Update" && Lookup(r.actionId) is IInfluencedTransform t)
            {
                yield return t;
            }
        }
    }

    private void OnClick(Node node, PointerEventData eventData)
    {
        Camera? cam = eventData.pointerPressRaycast.module?.eventCamera ?? eventData.pointerCurrentRaycast.module?.eventCamera ?? Camera.main;
        if (scene is { IsPaused: true } || cam is null || !IntersectPlane(cam, eventData.position, node.transform, out Vector3 point))
        {
            return;
        }

        MoveTo(point);
    }
}
