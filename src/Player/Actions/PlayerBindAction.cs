/*
 * Turns one host request into relations. Initialize maps the record's bindType to an enum value,
 * and Begin branches on it: the two value requests answer through Valid with a string, ShowInfo
 * fires Valid without one, and the rest fires Invalid with 0. The binding comes from the player
 * or, failing that, the shared instance.
 */
using FabletStandartAssets;

namespace Fablet.Actions;

/// <summary>Asks the host for a value (the reader's id, the application version) or to show an information screen; "Valid" hands on the answer.</summary>
public class PlayerBindAction : BaseAction
{
    public string textValue = string.Empty;

    public string debugType = string.Empty;

    public BindType bindType;

    /// <summary>Answers given when the host has no value hook, by bind type name.</summary>
    public Dictionary<string, string> bindTypeSamples = new(StringComparer.Ordinal)
    {
        ["GetUserID"] = "UserID: 0xXXxXXXxXXxxxXXxXXXXx",
        ["GetVersion"] = "v. 1.0.0 (1)",
    };

    public override void Initialize()
    {
        base.Initialize();
        textValue = data.Get("text", string.Empty);
        debugType = data.Get("debugType", string.Empty);
        // The match is case-sensitive; a missing or unknown name becomes None, which Begin answers
        // with Invalid.
        bindType = data.Get("bindType", string.Empty) switch
        {
            "Custom" => BindType.Custom,
            "GetUserID" => BindType.GetUserID,
            "GetVersion" => BindType.GetVersion,
            "ShowInfo" => BindType.ShowInfo,
            _ => BindType.None,
        };
    }

    public override void Begin()
    {
        base.Begin();
        PlayerStoreBinding? binding = player?.playerStoreBinding ?? PlayerStoreBinding.instance;
        switch (bindType)
        {
            case BindType.GetUserID:
            case BindType.GetVersion:
                void Answer(string result) => InvokeRelations("Valid", result);
                // The enum member's name is the dictionary key, so the two must stay spelled
                // alike; without an entry textValue is the answer.
                string sample = bindTypeSamples.TryGetValue(bindType.ToString(), out string? s) ? s : textValue;
                if (binding is null)
                {
                    Answer(sample);
                    break;
                }

                binding.GetBindingValue(textValue, bindType, Answer, () => Answer(sample));
                break;
            case BindType.ShowInfo:
                // With no binding, or when shown is false, no relation fires.
                binding?.ShowInfo(textValue, shown =>
                {
                    if (shown)
                    {
                        InvokeRelations("Valid");
                    }
                });
                break;
            default:
                InvokeRelations("Invalid", 0);
                break;
        }
    }
}
