/*
 * Writes a string into the first DynamicTextComponent of targetNode, which Prepare looks up;
 * without one, Begin still fires Start and completes.
 */
using System.Globalization;
using Fablet.Components;
using FabletStandartAssets;

namespace Fablet.Actions;

/// <summary>"SetDynamicText": puts "text" (or the value arriving at "On") into the target's dynamic text.</summary>
public class SetDynamicTextAction : BaseAction
{
    public string? text;

    public DynamicTextComponent? dynamicTextComponent;

    public override void Initialize()
    {
        base.Initialize();
        text = data.Get<string?>("text", null);
    }

    public override void Prepare()
    {
        base.Prepare();
        dynamicTextComponent = targetNode?.components.OfType<DynamicTextComponent>().FirstOrDefault();
    }

    public override void Begin()
    {
        InvokeRelations("Start");
        dynamicTextComponent?.SetText(text);
        Complete();
    }

    public override void InvokeMethod(string? name, object? value)
    {
        if (name == "On")
        {
            // Formatting ignores the device's culture, so 1.5 never turns into 1,5; null clears
            // the text. The result replaces the record's text and stays for later starts.
            text = value switch
            {
                null => string.Empty,
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                _ => value.ToString(),
            };
            Begin();
            return;
        }

        base.InvokeMethod(name, value);
    }
}
