namespace Fablet.Actions;

/// <summary>A pass-through: a start completes at once, and "On" with a value hands the value on at "Complete".</summary>
public class TunnelAction : BaseAction
{
    public override void Begin()
    {
        base.Begin();
        Complete();
    }

    public override void InvokeMethod(string? name, object? value)
    {
        if (name != "On")
        {
            return;
        }

        InvokeRelations("Start");
        StopPlaying();
        InvokeRelations("Complete", value);
    }
}
