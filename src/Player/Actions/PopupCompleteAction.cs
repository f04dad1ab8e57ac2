namespace Fablet.Actions;

/// <summary>Closes the current popup: "Complete" as finished, "Close" as dismissed.</summary>
public class PopupCompleteAction : BaseAction
{
    public override void InvokeMethod(string? name)
    {
        switch (name)
        {
            case "Complete":
                player?.HidePopup(true);
                break;
            case "Close":
                player?.HidePopup(false);
                break;
            default:
                base.InvokeMethod(name);
                break;
        }
    }
}
