/*
 * Drives a frame animation component either through a tween or by one frame change per activation.
 * Begin finds the component and clips the range to its frame count, then hands over to Step, a
 * random pick or Play. The first two complete at once, while Play completes from its tween's
 * callback or, when looping, starts itself again. Frame numbers count from 1 here, and Show turns
 * them into the component's index from 0. The range fields are working state that Begin, Step and
 * Play may overwrite, so ResetAction reads them from the data again.
 */
using FabletStandartAssets;
using Fablet.Components;
using Platform.Core;

namespace Fablet.Actions;

/// <summary>
/// Plays or steps the frames of a frame animation ("Animate"): frames "from" to "to" (counted from 1) once,
/// looping or back and forth with "time" seconds per frame, one step per activation ("sequence"), or one
/// frame at random.
/// </summary>
public class AnimateAction : BaseAction
{
    public int fromFrame = 1;

    public int toFrame = 1;

    public bool reversed;

    public FrameAnimationComponent? animation;

    public Tween.TweenValue? animationTween;

    public bool loop;

    public bool pingPong;

    public bool random;

    public bool sequence;

    public float interval = 0.1f;

    public override void Initialize()
    {
        base.Initialize();
        loop = data.Get("loop", false);
        pingPong = data.Get("pingpong", false);
        random = data.Get("random", false);
        sequence = data.Get("sequence", false);
        interval = data.GetFloat("interval", 0.1f);
        ReadRange();
    }

    public override void Begin()
    {
        // Stopped before the component is looked up again, so the old tween's stop callback still
        // shows its frame on the component it was playing.
        StopPlaying();
        InvokeRelations("Start");
        animation = targetNode?.components.OfType<FrameAnimationComponent>().FirstOrDefault();
        if (animation is null || animation.frames.Length < 1)
        {
            return;
        }

        int total = animation.TotalFrames;
        fromFrame = Math.Min(fromFrame, total);
        toFrame = Math.Min(toFrame, total);
        if (animation.frames.Length <= 1)
        {
            Complete();
            return;
        }

        if (sequence)
        {
            Step();
            Complete();
        }
        else if (random)
        {
            (int lo, int hi) = fromFrame == 1 && toFrame == 1 ? (1, total) : (Math.Min(fromFrame, toFrame), Math.Max(fromFrame, toFrame));
            // Both ends can come up: for 3 to 6 this is 3 + Next(4), which gives 3, 4, 5 or 6.
            Show(lo + System.Random.Shared.Next(hi - lo + 1));
            Complete();
        }
        else
        {
            Play(0f);
        }
    }

    public override void Stop()
    {
        base.Stop();
        Show(1);
    }

    public override void StopPlaying()
    {
        Tween.TweenValue? t = animationTween;
        // The field is cleared first, so a callback run by Stop already finds no current tween.
        animationTween = null;
        t?.Stop();
    }

    public override void ResetAction()
    {
        base.ResetAction();
        reversed = false;
        ReadRange();
    }

    public override void InvokeMethod(string? name, object? value)
    {
        if (name != "Frame")
        {
            InvokeMethod(name);
            return;
        }

        // Stopping comes first because the tween's stop callback shows CompleteFrame, which would
        // otherwise replace the requested frame.
        StopPlaying();
        animation ??= targetNode?.components.OfType<FrameAnimationComponent>().FirstOrDefault();
        if (animation is not null && GetIntValue(value) is int index)
        {
            // The value is used as an index from 0, without the shift by one that Show makes.
            animation.CurrentFrame = index;
        }
    }

    private void ReadRange()
    {
        fromFrame = Math.Max(1, data.GetInt("from", 1));
        toFrame = Math.Max(1, data.GetInt("to", 1));
    }

    private int CompleteFrame => toFrame < 2 ? 1 : pingPong ? fromFrame : toFrame;

    private void Show(int frame)
    {
        if (animation is not null)
        {
            animation.CurrentFrame = frame - 1;
        }
    }

    private void Play(float wait)
    {
        if (animation is null)
        {
            return;
        }

        int total = animation.TotalFrames;
        (int from, int to) = fromFrame == 1 && toFrame == 1 ? (1, total) : (fromFrame, toFrame);
        // A single-frame range has no length to play, so a loop starting without a wait is widened
        // to the whole animation, in the fields too, where CompleteFrame reads it.
        if (loop && wait < 0.1f && from == to)
        {
            (from, to) = (1, total);
            (fromFrame, toFrame) = (from, to);
        }

        Show(from);
        // The tween runs one past the last frame to give that frame time of its own: for 1 to 4
        // the value goes to 5, 4.7 floors to frame 4 (index 3), and the end value 5 is skipped
        // below.
        int end = to + 1;
        FrameAnimationComponent shown = animation;
        Tween.TweenValue t = Tween.Value(time * Math.Abs(to - from), wait).From(from).To(end).Ease(Tween.EaseType.linear)
            .SetPingPong(pingPong).Tags(tweenSceneTag);
        t.OnUpdate(v =>
        {
            int f = (int)MathF.Floor(v);
            if (f != end)
            {
                shown.CurrentFrame = (((f - 1) % total) + total) % total;
            }
        });
        t.OnComplete(() =>
        {
            animationTween = null;
            if (!loop)
            {
                Show(CompleteFrame);
                Complete();
                return;
            }

            Show(from);
            // With neither frame time nor interval the next round would start with no time
            // passing, so the loop ends here.
            if (time > 0f || interval > 0f)
            {
                Play(interval);
            }
            else
            {
                Log.Error("Invalid timing for animate action");
            }
        });
        t.OnStop(() => Show(CompleteFrame));
        animationTween = t;
        t.Begin();
        if (scene?.IsPaused ?? false)
        {
            t.Pause();
        }
    }

    private void Step()
    {
        if (animation is null)
        {
            return;
        }

        if (fromFrame == 1 && toFrame == 1)
        {
            toFrame = animation.TotalFrames;
        }

        int lo = Math.Min(fromFrame, toFrame);
        int hi = Math.Max(fromFrame, toFrame);
        int current = animation.CurrentFrame + 1;
        if (current < lo || current > hi)
        {
            Show(fromFrame);
            return;
        }

        if (lo == hi)
        {
            return;
        }

        // The range's own direction, flipped while reversed is set: for 2 to 5 at frame 3 the next
        // is 4, or 2 when reversed.
        bool forward = (toFrame > fromFrame) ^ reversed;
        if (forward ? current < hi : current > lo)
        {
            Show(forward ? current + 1 : current - 1);
            return;
        }

        if (!loop && !pingPong)
        {
            return;
        }

        // Without loop the way back is made once: 2 to 5 turns at 5, shows 4, 3 and 2, then stays
        // at 2.
        if (!loop)
        {
            if (reversed)
            {
                return;
            }

            reversed = true;
        }
        else if (!pingPong)
        {
            Show(fromFrame);
            return;
        }
        else
        {
            reversed = !reversed;
        }

        forward = (toFrame > fromFrame) ^ reversed;
        Show(forward ? Math.Min(hi, current + 1) : Math.Max(lo, current - 1));
    }
}
