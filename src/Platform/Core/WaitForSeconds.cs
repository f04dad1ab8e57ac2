namespace Platform.Core;

/// <summary>Waits for scaled time (<see cref="Time.time"/>); it never ends while the time scale is 0.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds)
    {
        this.seconds = seconds;
    }

    public float seconds { get; }
}
