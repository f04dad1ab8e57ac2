using FabletStandartAssets;

namespace Fablet.Actions;

/// <summary>Arithmetic on two numbers: "SetA" and "SetB" store them, "Conclusion" fires "Value" with the result.</summary>
public abstract class MathAction : BaseAction
{
    public float valueA;

    public float valueB;

    public override void Initialize()
    {
        base.Initialize();
        ReadValues();
    }

    public override void InvokeMethod(string? name, object? value)
    {
        switch (name)
        {
            case "SetA" when GetFloatValue(value) is float a:
                valueA = a;
                break;
            case "SetB" when GetFloatValue(value) is float b:
                valueB = b;
                break;
            case "SetA" or "SetB":
                break;
            default:
                base.InvokeMethod(name, value);
                break;
        }
    }

    public override void InvokeMethod(string? name)
    {
        if (name == "Conclusion")
        {
            InvokeRelations("Value", Result());
            return;
        }

        base.InvokeMethod(name);
    }

    public override void ResetAction()
    {
        base.ResetAction();
        ReadValues();
    }

    /// <summary>The value "Conclusion" hands on.</summary>
    protected abstract object Result();

    private void ReadValues()
    {
        if (data.ContainsKey("floatValueA"))
        {
            valueA = data.GetFloat("floatValueA", valueA);
        }

        if (data.ContainsKey("floatValueB"))
        {
            valueB = data.GetFloat("floatValueB", valueB);
        }
    }
}
