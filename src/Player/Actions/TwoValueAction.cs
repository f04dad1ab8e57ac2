using FabletStandartAssets;

namespace Fablet.Actions;

/// <summary>
/// An action over two numbers: "floatValueA" and "floatValueB" give their starting values, "SetA" and "SetB" store
/// new ones; what "Conclusion" does with them is the subclass's.
/// </summary>
public abstract class TwoValueAction : BaseAction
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

    public override void ResetAction()
    {
        base.ResetAction();
        ReadValues();
    }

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
