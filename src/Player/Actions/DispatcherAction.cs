namespace Fablet.Actions;

/// <summary>The receiving end of a broadcast: while active, whatever its senders send leaves at "Out".</summary>
public class DispatcherAction : BaseAction
{
    public bool active;

    public override void WakeUp()
    {
        base.WakeUp();
        if (autoStart)
        {
            active = true;
        }
    }

    public override void Begin()
    {
        base.Begin();
        active = true;
    }

    public override void StopPlaying() => active = false;

    /// <summary>Fires "Out" with <paramref name="value"/> when active.</summary>
    public void Dispatch(object? value)
    {
        if (active)
        {
            InvokeRelations("Out", value);
        }
    }
}
