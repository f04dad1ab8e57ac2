namespace Platform.Core;

/// <summary>A wait that is asked each frame, from the frame after the yield, whether it still holds.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    /// <summary>True while the routine should keep waiting.</summary>
    public abstract bool keepWaiting { get; }
}
