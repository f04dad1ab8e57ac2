namespace Fablet.Actions;

/// <summary>Exit of a <see cref="ComponentAction"/>: reaching it completes the enclosing action.</summary>
public class ComponentOutAction : BaseAction
{
    public override void Begin()
    {
        base.Begin();
        parent?.Complete();
    }

    public override void InvokeMethod(string? name)
    {
        base.InvokeMethod(name);
        if (name == "Complete")
        {
            parent?.Complete();
        }
    }
}
