namespace Fablet.Actions;

/// <summary>Groups actions; the only type whose auto-start reaches its children.</summary>
public class GroupAction : BaseAction
{
    public override void AutoStart()
    {
        base.AutoStart();
        foreach (BaseAction child in actions)
        {
            child.AutoStart();
        }
    }
}
