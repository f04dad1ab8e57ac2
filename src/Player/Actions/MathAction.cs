namespace Fablet.Actions;

/// <summary>Arithmetic on two numbers: "SetA" and "SetB" store them, "Conclusion" fires "Value" with the result.</summary>
public abstract class MathAction : TwoValueAction
{
    public override void InvokeMethod(string? name)
    {
        if (name == "Conclusion")
        {
            InvokeRelations("Value", Result());
            return;
        }

        base.InvokeMethod(name);
    }

    /// <summary>The value "Conclusion" hands on.</summary>
    protected abstract object Result();
}
