using FabletStandartAssets;

namespace Fablet.Actions;

/// <summary>
/// Common run of the actions that fade their targets (hide / show, opacity): every target fades over "time",
/// and the action completes when the last fade has ended, or at once when the time is 0.
/// </summary>
public abstract class FadeAction : BaseAction
{
    public bool isPlaying;

    /// <summary>Tag of this kind's fade tweens.</summary>
    protected abstract string FadeTag { get; }

    public override void Begin()
    {
        if (isPlaying)
        {
            StopFades();
        }

        Node[] targets = targetNodes;
        if (targets.Length == 0)
        {
            InvokeRelations("Start");
            Complete();
            return;
        }

        int remaining = targets.Length;
        bool timed = time != 0f;
        foreach (Node target in targets)
        {
            Animate(
                target,
                () =>
                {
                    if (timed && --remaining == 0)
                    {
                        Complete();
                    }
                },
                () =>
                {
                    if (timed)
                    {
                        remaining--;
                    }
                });
        }

        InvokeRelations("Start");
        if (!timed)
        {
            Complete();
        }
    }

    public override void StopPlaying()
    {
        StopFades();
        isPlaying = false;
    }

    public override void InvokeMethod(string? name, object? value)
    {
        if (name == "Time")
        {
            if (GetFloatValue(value) is float f)
            {
                time = f;
            }

            return;
        }

        InvokeMethod(name);
    }

    /// <summary>Fades one target; <paramref name="onDone"/> when its fade ends, <paramref name="onStopped"/> when it is cut short.</summary>
    protected abstract void Animate(Node? target, Action onDone, Action onStopped);

    /// <summary>A fade of <see cref="BaseAction.time"/> seconds from 0 to 1, tagged, paused when the scene is.</summary>
    protected Tween.TweenValue Fade(Node target, float from, float to, Action<float> apply, Action onDone, Action onStopped)
    {
        isPlaying = true;
        Tween.TweenValue t = Tween.Value(time).From(from).To(to).OnUpdate(apply).Tags(FadeTag, tweenSceneTag).Target(target);
        t.OnComplete(() =>
        {
            isPlaying = false;
            onDone();
        }).OnStop(() =>
        {
            isPlaying = false;
            onStopped();
        });
        t.Begin();
        if (scene?.IsPaused ?? false)
        {
            t.Pause();
        }

        return t;
    }

    private void StopFades()
    {
        foreach (Node target in targetNodes)
        {
            Tween.Stop(target, FadeTag);
        }
    }
}
