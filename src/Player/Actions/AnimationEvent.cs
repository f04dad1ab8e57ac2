namespace Fablet.Actions;

/// <summary>A named event track: when the timeline passes one of its times, the animator fires relations of that name.</summary>
public class AnimationEvent : AnimationBase
{
    /// <summary>The relation (exit point) name fired.</summary>
    public string name = string.Empty;

    /// <summary>Event times in timeline units, in order.</summary>
    public float[] times = [];

    /// <summary>The next event in the direction of play.</summary>
    public int index;

    /// <summary>Fires the exit point; set by the animator.</summary>
    public Action<string>? fire;

    public override void Update(float time, bool reverse)
    {
        // At most one event per step, so events close together still fire one frame apart.
        if (!reverse)
        {
            if (index >= 0 && index < times.Length && times[index] <= time)
            {
                index++;
                fire?.Invoke(name);
            }
        }
        else if (index >= 0 && index < times.Length && times[index] >= time)
        {
            index--;
            fire?.Invoke(name);
        }
    }

    public override void ResetState(bool reverse) => index = reverse ? times.Length - 1 : 0;
}
