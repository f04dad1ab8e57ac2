using FabletStandartAssets;

namespace Fablet.Actions;

/// <summary>A delay of "time" seconds: a start (or "On" with a value) arms it, and when it runs out it completes, handing on the value it was given.</summary>
public class TimerAction : BaseAction
{
    /// <summary>The running delay, or null.</summary>
    public Tween.TweenDelay? tween;

    /// <summary>The value of the "On" that armed it.</summary>
    public object? receivedValue;

    private bool hasValue;

    public override void Begin()
    {
        receivedValue = null;
        hasValue = false;
        base.Begin();
        Arm();
    }

    public override void InvokeMethod(string? name, object? value)
    {
        switch (name)
        {
            case "On":
                receivedValue = value;
                hasValue = true;
                InvokeRelations("Start", value);
                Arm();
                break;
            case "Time":
                if (GetFloatValue(value) is float seconds)
                {
                    time = seconds;
                }

                break;
            default:
                base.InvokeMethod(name, value);
                break;
        }
    }

    public override void InvokeMethod(string? name)
    {
        if (name == "Time")
        {
            return;
        }

        base.InvokeMethod(name);
    }

    public override void StopPlaying()
    {
        Tween.TweenDelay? running = tween;
        tween = null;
        running?.Stop();
    }

    private void Arm()
    {
        StopPlaying();
        Tween.TweenDelay delay = Tween.Delay(time, null).Target(this).Tags(tweenSceneTag);
        delay.onComplete = () =>
        {
            if (tween != delay)
            {
                return;
            }

            tween = null;
            if (hasValue)
            {
                InvokeRelations("Complete", receivedValue);
            }
            else
            {
                Complete();
            }
        };
        tween = delay;
        if (scene is { IsPaused: true })
        {
            delay.paused = true;
        }

        delay.Begin();
    }
}
