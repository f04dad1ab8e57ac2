using FabletStandartAssets;

namespace Fablet.Actions;

/// <summary>
/// "Popup": opens the popup scene "scene" over the page. When the popup closes the player completes this action
/// (the popup was finished) or stops it (dismissed) and fires its "Close" relations.
/// </summary>
public class PopupAction : BaseAction
{
    /// <summary>The popup scene's id; −1 for none.</summary>
    public int sceneId = -1;

    /// <summary>The action opened its popup and waits for it to close.</summary>
    public bool isActive;

    public bool isCompleted;

    public override void Initialize()
    {
        base.Initialize();
        sceneId = data.GetInt("scene", -1);
    }

    public override void Begin()
    {
        isActive = true;
        if (sceneId >= 0 && project is not null)
        {
            project.currentPopupAction = this;
            Scene? popup = project.references.TryGetValue(sceneId, out object? found) ? found as Scene : null;
            player?.ShowPopup(popup);
        }

        InvokeRelations("Start");
    }

    public override void Complete()
    {
        isActive = false;
        isCompleted = true;
        base.Complete();
    }

    public override void StopPlaying()
    {
        if (player is not null && project is not null && player.currentPopup is { } shown && shown.id == sceneId
            && ReferenceEquals(project.currentPopupAction, this))
        {
            player.HidePopup(false);
        }
    }

    public override void ResetAction()
    {
        base.ResetAction();
        isActive = false;
    }
}
