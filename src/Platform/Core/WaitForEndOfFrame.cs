namespace Platform.Core;

/// <summary>Waits until the current frame has been drawn (before it is presented), so a screen capture sees it.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}
