/*
 * Holds one whole number that incoming method calls can replace, and hands it on through
 * relations. Storing and firing are separate: "Set" only stores, while Conclude runs Begin and
 * then fires the numbered relation, so "Value" goes out before "Index_".
 */
using System.Globalization;
using FabletStandartAssets;

namespace Fablet.Actions;

/// <summary>Routes by a whole number: a start fires "Value" with it, "Conclusion" also fires "Index_" + the number.</summary>
public class DistributorAction : BaseAction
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
        InvokeRelations("Value", intValue);
    }

    public override void InvokeMethod(string? name, object? value)
    {
        switch (name)
        {
            case "Set":
                // A value that gives no number leaves the stored one unchanged.
                intValue = GetIntValue(value) ?? intValue;
                break;
            case "SetAndConclusion":
                intValue = GetIntValue(value) ?? intValue;
                Conclude();
                break;
            default:
                base.InvokeMethod(name, value);
                break;
        }
    }

    public override void InvokeMethod(string? name)
    {
        // Without a value there is nothing to store, so both names conclude with the number
        // already held.
        if (name is "Conclusion" or "SetAndConclusion")
        {
            Conclude();
            return;
        }

        base.InvokeMethod(name);
    }

    public override void ResetAction()
    {
        base.ResetAction();
        ReadValue();
    }

    private void Conclude()
    {
        Begin();
        // With intValue 3 this fires "Index_3".
        InvokeRelations("Index_" + intValue.ToString(CultureInfo.InvariantCulture), intValue);
    }

    private void ReadValue()
    {
        // Without a "value" entry the number last set survives a reset.
        if (data.ContainsKey("value"))
        {
            intValue = data.GetInt("value", intValue);
        }
    }
}
