using FabletStandartAssets;
using Platform.Core;
using Platform.Rendering;

namespace BookStore.UI.Layout;

/// <summary>
/// Plays textures one after another on a material's main texture: frames <see cref="fromFrame"/> to
/// <see cref="toFrame"/> (1-based; both 1 means every frame), <see cref="delay"/> seconds each, optionally
/// looping with a pause, ping-ponging, or showing one random frame.
/// </summary>
[Serializable]
public sealed class FrameAnimation
{
    /// <summary>Tag of the frame tweens.</summary>
    public const string TWEEN_TAG = "FrameAnimation";

    public Material? material;
    public List<Texture> textures = [];
    public float delay = 0.1f;
    public float interval;
    public bool loop;
    public bool pingPong;
    public bool isRandom;
    public int fromFrame = 1;
    public int toFrame = 1;
    public bool isPlaying;

    [NonSerialized]
    public Tween.TweenValue? animationTween;

    public int currentFrame = -1;

    /// <summary>The frame shown (0-based); out-of-range values are clamped.</summary>
    public int CurrentFrame
    {
        get => currentFrame;
        set
        {
            if (textures is not { Count: > 0 } || material is null)
            {
                return;
            }

            int frame = Math.Clamp(value, 0, textures.Count - 1);
            if (frame != currentFrame)
            {
                currentFrame = frame;
                material.SetTexture(Material.MainTexProperty, textures[frame]);
            }
        }
    }

    /// <summary>The 1-based frame a finished or stopped run rests on.</summary>
    public int FinalFrame => toFrame < 2 ? 1 : pingPong ? fromFrame : toFrame;

    public void Start()
    {
        StopPlaying();
        if (textures is not { Count: > 0 } || material is null)
        {
            return;
        }

        int n = textures.Count;
        fromFrame = Math.Clamp(fromFrame, 1, n);
        toFrame = Math.Clamp(toFrame, 1, n);
        if (n <= 1)
        {
            return;
        }

        if (!isRandom)
        {
            Animate(0f);
            return;
        }

        if (fromFrame == 1 && toFrame == 1)
        {
            CurrentFrame = Random.Shared.Next(n);
            return;
        }

        // Explicit bounds pick among the 0-based indices fromFrame … toFrame, within the frames there are.
        int low = Math.Min(fromFrame, n - 1);
        int high = Math.Min(Math.Max(toFrame, low), n - 1);
        CurrentFrame = Random.Shared.Next(low, high + 1);
    }

    /// <summary>Stops and shows the first frame.</summary>
    public void Stop()
    {
        StopPlaying();
        CurrentFrame = 0;
    }

    /// <summary>Stops where it is (the stop shows the final frame).</summary>
    public void StopPlaying()
    {
        Tween.TweenValue? running = animationTween;
        animationTween = null;
        running?.Stop();
    }

    private void Animate(float wait)
    {
        int n = textures.Count;
        int from = fromFrame;
        int to = toFrame;
        if (from == 1 && to == 1)
        {
            to = n;
        }

        CurrentFrame = from - 1;
        Tween.TweenValue? tween = null;
        tween = Tween.Value(delay * Math.Abs(to - from), wait)
            .From(from)
            .To(to + 1)
            .Ease(Tween.EaseType.linear)
            .Tags(TWEEN_TAG)
            .SetPingPong(pingPong)
            .OnUpdate(v =>
            {
                int k = (int)MathF.Floor(v);
                if (k != to + 1)
                {
                    CurrentFrame = (((k - 1) % n) + n) % n;
                }
            })
            .OnComplete(() =>
            {
                if (animationTween != tween)
                {
                    return;
                }

                if (loop)
                {
                    CurrentFrame = from - 1;
                    if (delay > 0f || interval > 0f)
                    {
                        Animate(interval);
                    }
                    else
                    {
                        animationTween = null;
                        Log.Error("Invalid timing for animate action");
                    }

                    return;
                }

                animationTween = null;
                CurrentFrame = FinalFrame - 1;
            })
            .OnStop(() => CurrentFrame = FinalFrame - 1);
        animationTween = tween;
        tween.Begin(this);
    }
}
