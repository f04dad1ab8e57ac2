namespace Platform.Core;

/// <summary>Waits for unscaled time (<see cref="Time.unscaledTime"/>), whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float seconds)
    {
        this.seconds = seconds;
    }

    public float seconds { get; }
}
