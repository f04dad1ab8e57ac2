namespace Platform.Core;

/// <summary>Waits until the condition is true; it is checked once per frame from the frame after the yield.</summary>
public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> condition;

    public WaitUntil(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        this.condition = condition;
    }

    public override bool keepWaiting => !condition();
}
