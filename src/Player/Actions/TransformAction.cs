/*
 * Begin records each target's current value, has Build make a tween per target, lets Hook attach
 * the run's callbacks to the last of them, and then starts them all. The playing flag rejects a
 * second start until the run ends or is stopped. MoveTowards reuses the same path with a world
 * point as the goal, while PrepareTweens uses only Build and hands the unstarted tweens to its
 * caller. ReplaceTargetVector and MoveTowards overwrite targetVector, and ResetAction reads it
 * from the data again.
 */
using System.Numerics;
using FabletStandartAssets;

namespace Fablet.Actions;

/// <summary>
/// Moves, turns or scales its targets to a vector ("Transform"): one tween per target, once, looping or back
/// and forth, to the vector or by it ("is_offset"). Rotations are authored in radians. An influence action's
/// "Update" relation places its tweens by a spin's progress, or sends its first target to a tapped point.
/// </summary>
public class TransformAction : BaseAction, IInfluencedTransform
{
    /// <summary>
    /// In degrees for rotations, since ReadTargetVector has converted the authored radians.
    /// </summary>
    public Vector3 targetVector;

    /// <summary>Each target's value when the run began (position, rotation or scale).</summary>
    public Vector3[] initialVector = [];

    /// <summary>
    /// Runs parallel to the targets of the current run, with null where Build had nothing to
    /// animate; empty when no run is held.
    /// </summary>
    public Tween.TweenVector3?[] tweens = [];

    public bool playing;

    public string transformType = string.Empty;

    public bool loop;

    public bool pingPong;

    public bool isLocal = true;

    public bool isOffset;

    // Set by a tap-to-move: the goal is a world point, not an offset, until the scene resets the action.
    private bool worldGoal;

    public Tween.EaseType easeType = Tween.EaseType.linear;

    public override void Initialize()
    {
        base.Initialize();
        transformType = data.Get("transform_type", string.Empty);
        loop = data.Get("loop", false);
        pingPong = data.Get("ping_pong", false);
        isLocal = data.Get("is_local", true);
        isOffset = data.Get("is_offset", false);
        easeType = EaseSelection.Read(data, id);
        // Must follow the reading of transformType, which decides whether the vector is converted
        // to degrees.
        targetVector = ReadTargetVector();
    }

    public override void Begin()
    {
        if (targetNodes.Length == 0 || playing)
        {
            return;
        }

        // Set before "Start" fires, so a relation that leads back to this action's Begin returns
        // at the check above instead of starting a second run.
        playing = true;
        InvokeRelations("Start");
        StopTweens();
        Node?[] targets = targetNodes;
        initialVector = new Vector3[targets.Length];
        tweens = new Tween.TweenVector3?[targets.Length];
        // Only the last tween built carries the callbacks, so "Repeat", "Reverse" and completion
        // are reported once per run and not once per target.
        Tween.TweenVector3? last = null;
        for (int i = 0; i < targets.Length; i++)
        {
            initialVector[i] = Current(targets[i]);
            Tween.TweenVector3? built = Build(targets[i], initialVector[i]);
            tweens[i] = built;
            last = built ?? last;
        }

        // Reached when the transform type is unknown or the targets are all null: there is nothing
        // to wait for, so the action completes at once.
        if (last is null)
        {
            tweens = [];
            Complete();
            return;
        }

        Hook(last, targets);
        bool paused = scene?.IsPaused ?? false;
        foreach (Tween.TweenVector3? t in tweens)
        {
            if (t is null)
            {
                continue;
            }

            // Callbacks are already attached at this point, so none is missed. In a paused scene
            // the tween is started and then held at once.
            t.Begin();
            if (paused)
            {
                t.Pause();
            }
        }
    }

    public override void StopPlaying()
    {
        playing = false;
        StopTweens();
    }

    public override void ResetAction()
    {
        base.ResetAction();
        playing = false;
        worldGoal = false;
        targetVector = ReadTargetVector();
    }

    public Node? FirstTarget => targetNodes.FirstOrDefault();

    /// <summary>One tween per target from where it stands now, built but not started, for a spin to place by progress.</summary>
    public Tween.Base[] PrepareTweens()
    {
        var prepared = new List<Tween.Base>();
        foreach (Node? target in targetNodes)
        {
            if (Build(target, Current(target)) is { } t)
            {
                // Looping and back-and-forth are switched off because a progress value must stand
                // for one place on a single pass. These tweens are not stored in the tweens field,
                // so StopPlaying does not reach them.
                prepared.Add(t.SetLoop(false).SetPingPong(false));
            }
        }

        return [.. prepared];
    }

    public void MoveTowards(Vector3 worldPoint, float? duration)
    {
        // Also clears playing, without which the Begin below would return at once. Actions that
        // turn or scale are stopped too, but then go no further.
        StopPlaying();
        if (transformType != "position")
        {
            return;
        }

        worldGoal = true;
        targetVector = worldPoint;
        initialVector = [];
        if (duration is float d)
        {
            // The duration replaces time for later runs as well; null keeps the present one.
            time = d;
        }

        Begin();
    }

    public override void InvokeMethod(string? name, object? value)
    {
        // Both Replace methods stop the run even when the value has the wrong type, in which case
        // the old target or vector stays. "Time" leaves running tweens alone and counts from the
        // next Build. Other names are passed on without their value.
        switch (name)
        {
            case "ReplaceObject":
                StopPlaying();
                if (value is Node n)
                {
                    targetNodes = [n];
                }

                break;
            case "ReplaceTargetVector":
                StopPlaying();
                if (value is Vector3 v)
                {
                    targetVector = v;
                }

                break;
            case "Time":
                if (GetFloatValue(value) is float f)
                {
                    time = f;
                }

                break;
            default:
                InvokeMethod(name);
                break;
        }
    }

    private Vector3 ReadTargetVector()
    {
        Vector3 v = data.Get("target_vector", Vector3.Zero);
        // An authored pi / 2 becomes 90 degrees.
        return transformType == "rotation" ? v * (180f / MathF.PI) : v;
    }

    private Vector3 Current(Node? target)
    {
        if (target is null)
        {
            return Vector3.Zero;
        }

        return transformType switch
        {
            "rotation" => target.localRotation,
            "position" => target.transform.localPosition,
            "scale" => target.transform.localScale,
            _ => Vector3.Zero,
        };
    }

    private Tween.TweenVector3? Build(Node? target, Vector3 initial)
    {
        if (target is null)
        {
            return null;
        }

        // With target vector (10, 0, 0) and a target at (5, 0, 0), the end is (15, 0, 0) as an
        // offset and (10, 0, 0) otherwise. A tapped point is already absolute, so it is not added
        // to the start.
        Vector3 end = isOffset && !worldGoal ? targetVector + initial : targetVector;
        Tween.TweenVector3 t;
        switch (transformType)
        {
            case "position":
                Tween.TweenMove move = Tween.Move(target, time).SetLocal(isLocal && !worldGoal);
                Player? p = player;
                IRenderOrder? order = target.meshComponent as IRenderOrder;
                // Nodes whose mesh takes part in the render order report each step of the move, so
                // that their place in that order follows their position.
                if (order is not null)
                {
                    move.OnUpdate(() => p?.renderOrderManager?.UpdatePosition(order));
                }

                t = move;
                break;
            case "rotation":
                // Angle fixing would choose the short way round; without it, a turn from 0 to 270
                // degrees really goes through 270. The duration of 1 here, as for scale, is
                // replaced by Time(time) below.
                t = TweenRotate.Rotate(target, 1f).DisableAngleFixing();
                break;
            case "scale":
                // The tap bounce scales too; it ends first so the two do not fight.
                Tween.Finish(target, "tap-bounce");
                t = Tween.Scale(target, 1f);
                break;
            default:
                return null;
        }

        t.To(end).SetLoop(loop).SetPingPong(pingPong).Ease(easeType).Time(time).Tags("transform", tweenSceneTag);
        return t;
    }

    private void Hook(Tween.TweenVector3 last, Node?[] targets)
    {
        if (loop)
        {
            // A looping run has no completion callback, so it lasts until it is stopped. At each
            // repeat the targets are put back to their recorded values before "Repeat" fires; the
            // length check covers an initialVector that has been replaced since.
            last.OnRepeat(() =>
            {
                for (int i = 0; i < targets.Length; i++)
                {
                    Put(targets[i], initialVector.Length > i ? initialVector[i] : Vector3.Zero);
                }

                InvokeRelations("Repeat");
            });
        }
        else
        {
            last.OnFinal(() => playing = false);
            last.OnComplete(() =>
            {
                // The other tweens may still be a step short when the last one completes, so they
                // are brought to their ends before completion is reported.
                foreach (Tween.TweenVector3? t in tweens)
                {
                    t?.Finish();
                }

                // Cleared before Complete, because a relation fired there may start the action
                // again, and clearing afterwards would lose the new run's tweens.
                tweens = [];
                Complete();
            });
        }

        if (pingPong)
        {
            last.OnReverse(() => InvokeRelations("Reverse"));
        }
    }

    private void Put(Node? target, Vector3 value)
    {
        if (target is null)
        {
            return;
        }

        // Writes the same property that Current reads, so a recorded value can be put back
        // unchanged; the two switches and the one in Build must agree on the type names.
        switch (transformType)
        {
            case "rotation":
                target.localRotation = value;
                break;
            case "position":
                target.transform.localPosition = value;
                break;
            case "scale":
                target.transform.localScale = value;
                break;
            default:
                break;
        }
    }

    private void StopTweens()
    {
        Tween.TweenVector3?[] running = tweens;
        // Emptied before the tweens are stopped, so a callback raised while stopping finds no old
        // run in the field.
        tweens = [];
        foreach (Tween.TweenVector3? t in running)
        {
            t?.Stop();
        }
    }
}
