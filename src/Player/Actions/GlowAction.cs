/*
 * Animates four shader values of a glow mesh with a single tween. Begin fires "Start" and calls
 * Play, which builds the tween; each update goes to Apply, and the end of a run to OnRunEnded,
 * which completes the action or calls Play again, directly or after a delay. The tween and wait
 * fields keep both timers within reach of StopPlaying, Pause and Unpause.
 */
using System.Numerics;
using FabletStandartAssets;
using Fablet.Components;
using Platform.Core;
using Platform.Rendering;

namespace Fablet.Actions;

/// <summary>
/// A glow that pulses on a glow mesh ("Glow"): the glow shader's centre, size, power and opacity run from the
/// first to the second value of each over "time", once, back and forth, or again and again with "interval"
/// seconds between the runs.
/// </summary>
public class GlowAction : BaseAction
{
    public const float MIN_POWER = 0.0001f;

    public const float MAX_POWER = 1000f;

    public Tween.TweenValue? tween;

    /// <summary>
    /// X is the value at progress 0 and Y the one at progress 1, as in the other ranges here.
    /// </summary>
    public Vector2 size;

    public Vector2 center;

    public Vector2 power;

    public Vector2 opacity = new(0f, 1f);

    public float interval;

    public bool loop;

    public bool pingPong;

    public Tween.EaseType easeType = Tween.EaseType.linear;

    /// <summary>
    /// Gap before the next looped run, kept so that a stop during the gap also cancels that run.
    /// </summary>
    private Tween.TweenDelay? wait;

    public override void Initialize()
    {
        base.Initialize();
        size = data.Get("size", Vector2.Zero);
        center = data.Get("center", Vector2.Zero);
        Vector2 p = data.Get("power", Vector2.Zero);
        // Both ends stay above zero: a record without "power" reads as 0 and becomes 0.0001.
        power = new Vector2(Math.Clamp(p.X, MIN_POWER, MAX_POWER), Math.Clamp(p.Y, MIN_POWER, MAX_POWER));
        opacity = data.Get("opacity", new Vector2(0f, 1f));
        interval = data.GetFloat("interval", 0f);
        loop = data.Get("loop", false);
        pingPong = data.Get("ping_pong", false);
        easeType = EaseSelection.Read(data, id);
    }

    public override void Begin()
    {
        InvokeRelations("Start");
        Play();
    }

    public override void StopPlaying()
    {
        wait?.Stop();
        wait = null;
        tween?.Stop();
    }

    public override void Pause()
    {
        base.Pause();
        tween?.Pause();
        wait?.Pause();
    }

    public override void Unpause()
    {
        base.Unpause();
        tween?.Unpause();
        wait?.Unpause();
    }

    private void Play()
    {
        // Without a glow mesh no tween is built, so OnRunEnded is not reached and the action does
        // not complete from here.
        if (targetNode?.meshComponent is not GlowMeshComponent glow)
        {
            return;
        }

        if (tween is not null)
        {
            // A start during an unpaused run leaves that run alone; a paused tween is stopped and
            // replaced.
            if (!tween.stop && !tween.paused)
            {
                return;
            }

            tween.Stop();
        }

        Node target = targetNode;
        Tween.TweenValue t = Tween.Value(time).Target(target).Tags(tweenSceneTag).Ease(easeType).SetPingPong(pingPong);
        t.OnUpdate(v => Apply(glow, v));
        t.OnComplete(OnRunEnded);
        tween = t;
        t.Begin();
        // A run begun while the scene is paused must hold at its start until Unpause.
        if (scene?.IsPaused ?? false)
        {
            t.Pause();
        }
    }

    private void OnRunEnded()
    {
        if (!loop)
        {
            Complete();
            return;
        }

        if (interval > 0f)
        {
            wait = Tween.Delay(interval, Play).Tags(tweenSceneTag);
            wait.Begin();
            return;
        }

        // The negated test also catches NaN, for which every ordering comparison is false.
        if (!(time > 0f))
        {
            // With neither a time nor an interval each run would end as it starts and start the next at once.
            Log.Error("Invalid timing for glow action " + id);
            return;
        }

        Play();
    }

    private void Apply(GlowMeshComponent glow, float v)
    {
        foreach (Material? m in glow.MaterialsClone)
        {
            if (m is null)
            {
                continue;
            }

            m.SetFloat("_Center", Lerp(center, v));
            m.SetFloat("_Size", Lerp(size, v));
            m.SetFloat("_Pow", Lerp(power, v));
            m.SetFloat("_Opacity", Lerp(opacity, v));
        }
    }

    /// <summary>
    /// A range of (2, 6) at v = 0.25 gives 2 + 4 * 0.25 = 3; v is not clamped here.
    /// </summary>
    private static float Lerp(Vector2 range, float v) => range.X + ((range.Y - range.X) * v);
}
