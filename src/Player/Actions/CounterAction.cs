namespace Fablet.Actions;

/// <summary>Counts its starts: each start adds one and completes, "Decrement" takes one off, "Reset" goes back to 0. Conditions read <see cref="Value"/>.</summary>
public class CounterAction : BaseAction
{
    public int counterValue;

    public int Value => counterValue;

    public override void Begin()
    {
        base.Begin();
        counterValue++;
        Complete();
    }

    public override void InvokeMethod(string? name)
    {
        switch (name)
        {
            case "Decrement":
                counterValue--;
                Complete();
                break;
            case "Reset":
                counterValue = 0;
                InvokeRelations("Reset");
                break;
            default:
                base.InvokeMethod(name);
                break;
        }
    }

    public override void ResetAction()
    {
        base.ResetAction();
        counterValue = 0;
    }
}
