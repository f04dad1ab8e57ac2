namespace Fablet.Actions;

/// <summary>One group of tracks of an animator timeline: an animated node's tracks, or an event track.</summary>
public abstract class AnimationBase
{
    /// <summary>Evaluates the tracks at timeline time <paramref name="time"/>, playing forward or backward.</summary>
    public abstract void Update(float time, bool reverse);

    /// <summary>Starts the tracks over for a run forward (or, with <paramref name="reverse"/>, backward).</summary>
    public abstract void ResetState(bool reverse);
}
