namespace Fablet.Actions;

/// <summary>While active, a solved mini-game popup completes this action instead of closing.</summary>
public class CustomCompleteAction : BaseAction
{
    public bool isActive;

    public override void Begin()
    {
        base.Begin();
        isActive = true;
    }

    public override void Stop()
    {
        base.Stop();
        isActive = false;
    }
}
