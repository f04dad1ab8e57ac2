/*
 * Keeps one float that named calls overwrite and Begin sends on through the "Value" relations;
 * Initialize and ResetAction load it from the settings.
 */
using FabletStandartAssets;

namespace Fablet.Actions;

/// <summary>A number: "Set" stores a value, a start or "Conclusion" fires "Value" with it.</summary>
public class VariableAction : BaseAction
{
    public float floatValue;

    public override void Initialize()
    {
        base.Initialize();
        ReadValue();
    }

    public override void Begin()
    {
        base.Begin();
        InvokeRelations("Value", floatValue);
    }

    public override void InvokeMethod(string? name, object? value)
    {
        switch (name)
        {
            case "Set":
                Store(value);
                break;
            case "SetAndConclusion":
                Store(value);
                Begin();
                break;
            default:
                base.InvokeMethod(name, value);
                break;
        }
    }

    public override void InvokeMethod(string? name)
    {
        if (name == "Conclusion" || name == "SetAndConclusion")
        {
            Begin();
            return;
        }

        base.InvokeMethod(name);
    }

    public override void ResetAction()
    {
        base.ResetAction();
        ReadValue();
    }

    private void Store(object? value)
    {
        // A value GetFloatValue cannot turn into a float leaves the old number in place, and
        // "SetAndConclusion" then fires that old number.
        if (GetFloatValue(value) is float f)
        {
            floatValue = f;
        }
    }

    private void ReadValue()
    {
        // Without the key the present number stays, so a reset then keeps whatever "Set" stored
        // last.
        if (data.ContainsKey("floatValue"))
        {
            floatValue = data.GetFloat("floatValue", floatValue);
        }
    }
}
