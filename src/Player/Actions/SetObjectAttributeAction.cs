/*
 * Stamps intValue on each target and then passes it on through Value; Set changes the number first
 * and runs the same path.
 */
using FabletStandartAssets;

namespace Fablet.Actions;

/// <summary>Gives every target the attribute "value" (a node passed along a relation then stands for that number).</summary>
public class SetObjectAttributeAction : BaseAction
{
    public int intValue;

    public override void Initialize()
    {
        base.Initialize();
        ReadValue();
    }

    public override void Begin()
    {
        base.Begin();
        foreach (Node n in targetNodes)
        {
            n.attribute = intValue;
        }

        InvokeRelations("Value", intValue);
    }

    public override void InvokeMethod(string? name, object? value)
    {
        if (name == "Set")
        {
            // When GetIntValue gives null the old number stays, and Begin still runs with it.
            intValue = GetIntValue(value) ?? intValue;
            Begin();
        }
    }

    public override void ResetAction()
    {
        base.ResetAction();
        ReadValue();
    }

    private void ReadValue()
    {
        // Without the key intValue is left alone, so a reset then keeps a number that Set brought
        // in.
        if (data.ContainsKey("value"))
        {
            intValue = data.GetInt("value", intValue);
        }
    }
}
