using FabletStandartAssets;

namespace Fablet.Actions;

/// <summary>Compares two numbers on "Conclusion": "EQUAL" within 0.001, else "NOT_EQUAL" and then "GREAT" or "LESS".</summary>
public class EqualVariableAction : BaseAction
{
    /// <summary>Largest difference that still counts as equal.</summary>
    public const float TOLERANCE = 0.001f;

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
        switch (name)
        {
            case "ResetA":
                valueA = 0f;
                break;
            case "ResetB":
                valueB = 0f;
                break;
            case "Conclusion":
                Conclude();
                break;
            default:
                base.InvokeMethod(name);
                break;
        }
    }

    public override void ResetAction()
    {
        base.ResetAction();
        ReadValues();
    }

    private void Conclude()
    {
        if (MathF.Abs(valueA - valueB) < TOLERANCE)
        {
            InvokeRelations("EQUAL");
            return;
        }

        InvokeRelations("NOT_EQUAL");
        InvokeRelations(valueA > valueB ? "GREAT" : "LESS");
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
