/*
 * Moves targetNode along the curves found on targetNodes, treated as one continuous line. Prepare
 * collects the curves and their summed length and has to run before Begin, which does nothing
 * while the list is empty. Begin starts one tween whose progress goes to Place; Place turns it
 * into a distance, finds the curve that holds it and sets position and, with isLocal, rotation.
 * The playing flag blocks a second start until the tween ends, StopPlaying or ResetAction.
 */
using System.Numerics;
using FabletStandartAssets;
using Fablet.Components;
using Platform.Core;

namespace Fablet.Actions;

/// <summary>
/// Carries its target along the curve paths of its targets' nodes, one after the other ("Path"), over "time";
/// with "is_local" the target also turns to look along the path.
/// </summary>
public class PathAction : BaseAction
{
    /// <summary>How far ahead the target looks along the path.</summary>
    public const float LOOK_AHEAD = 0.1f;

    public List<CurvePathComponent> targetCurves = [];

    public float totalLength;

    public Tween.TweenValue? tween;

    public bool playing;

    public bool loop;

    public bool pingPong;

    public bool isLocal = true;

    public Tween.EaseType easeType = Tween.EaseType.linear;

    public override void Initialize()
    {
        base.Initialize();
        loop = data.Get("loop", false);
        pingPong = data.Get("ping_pong", false);
        isLocal = data.Get("is_local", true);
        easeType = EaseSelection.Read(data, id);
    }

    public override void Prepare()
    {
        base.Prepare();
        targetCurves = [];
        totalLength = 0f;
        foreach (Node n in targetNodes)
        {
            if (n.components.OfType<CurvePathComponent>().FirstOrDefault() is { } curve)
            {
                targetCurves.Add(curve);
                totalLength += curve.LineLength;
            }
        }
    }

    public override void Begin()
    {
        if (targetCurves.Count == 0 || targetNode is null || playing)
        {
            return;
        }

        playing = true;
        InvokeRelations("Start");
        // ResetAction lowers playing but leaves the tween alone, so a restart can find the old one
        // here; left running, it would write the same position as the new one.
        tween?.Stop();
        Node target = targetNode;
        Tween.TweenValue t = Tween.Value(time).SetLoop(loop).SetPingPong(pingPong).Ease(easeType).Tags("path", tweenSceneTag);
        t.OnUpdate(v => Place(target, v));
        // Without loop the run lowers playing and completes by itself; a looping one only fires
        // Repeat and holds playing until it is stopped or reset.
        if (!loop)
        {
            t.OnFinal(() => playing = false);
            t.OnComplete(() =>
            {
                tween = null;
                Complete();
            });
        }
        else
        {
            t.OnRepeat(() => InvokeRelations("Repeat"));
        }

        if (pingPong)
        {
            t.OnReverse(() => InvokeRelations("Reverse"));
        }

        tween = t;
        t.Begin();
        if (scene?.IsPaused ?? false)
        {
            t.Pause();
        }
    }

    public override void StopPlaying()
    {
        playing = false;
        Tween.TweenValue? t = tween;
        tween = null;
        t?.Stop();
    }

    public override void ResetAction()
    {
        base.ResetAction();
        playing = false;
    }

    /// <summary>The turn that takes direction <paramref name="from"/> onto <paramref name="to"/> the short way.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = Vector3.Normalize(from);
        Vector3 b = Vector3.Normalize(to);
        float dot = Vector3.Dot(a, b);
        // Opposite directions give a zero cross product and 1 + dot near 0, which cannot be
        // normalised, so a half turn about a perpendicular axis is used; UnitY steps in when a
        // lies along X.
        if (dot < -0.999999f)
        {
            Vector3 axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f)
            {
                axis = Vector3.Cross(Vector3.UnitY, a);
            }

            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }

        // The parts are the sine and 1 + cosine of the angle, which normalise to the sine and
        // cosine of its half: at 90 degrees, 1 and 1 become 0.707 each.
        Vector3 c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c, 1f + dot));
    }

    private void Place(Node target, float progress)
    {
        // With curves of length 2 and 3, progress 0.6 gives 3; the first curve takes off 2 and the
        // second is read at 1.
        float d = progress * totalLength;
        CurvePathComponent? curve = null;
        foreach (CurvePathComponent c in targetCurves)
        {
            // The tolerance catches rounding at progress 1, where d can end a hair past the last
            // curve and would otherwise match none.
            if (d <= c.LineLength + 1e-4f)
            {
                curve = c;
                break;
            }

            d -= c.LineLength;
        }

        if (curve is null)
        {
            return;
        }

        Vector3 point = curve.GetPointAt(d);
        target.transform.position = point;
        if (!isLocal)
        {
            return;
        }

        // At the very end there is nothing ahead: the last stretch behind gives the direction instead.
        Vector3 direction = curve.GetPointAt(d + LOOK_AHEAD) - point;
        if (direction.LengthSquared() < 1e-12f)
        {
            direction = point - curve.GetPointAt(d - LOOK_AHEAD);
        }

        // A zero or non-finite direction keeps the previous rotation; one bad component is enough
        // to make the sum non-finite.
        if (direction.LengthSquared() < 1e-12f || !float.IsFinite(direction.X + direction.Y + direction.Z))
        {
            return;
        }

        if (scene?.type == Scene.Type.Scene3D)
        {
            Matrix4x4 look = Matrix4x4.CreateLookAtLeftHanded(Vector3.Zero, direction, Vector3.UnitY);
            if (Matrix4x4.Invert(look, out Matrix4x4 world))
            {
                target.transform.rotation = Quaternion.CreateFromRotationMatrix(world);
            }

            return;
        }

        target.transform.rotation = FromToRotation(direction, Vector3.UnitY);
    }
}
