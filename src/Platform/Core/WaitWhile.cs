namespace Platform.Core;

/// <summary>Waits while the condition is true; it is checked once per frame from the frame after the yield.</summary>
public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> condition;

    public WaitWhile(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        this.condition = condition;
    }

    public override bool keepWaiting => condition();
}
