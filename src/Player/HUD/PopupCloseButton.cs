using Fablet.Components;
using Platform.Core;

namespace Fablet;

/// <summary>
/// Keeps a way out of every popup in sight: the popup HUD that serves the open popup shows its close button
/// unless the popup (or its HUD popup scene) brings a close button of its own; with no popup open none shows.
/// </summary>
public static class PopupCloseButton
{
    /// <summary>Shows or hides the close buttons of <paramref name="player"/>'s popup HUDs for the popup open now.</summary>
    public static void Refresh(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        Scene? popup = player.currentPopup;
        HUD? serving = popup is null || BringsOwnClose(player, popup) ? null : popup.MatchingHud();
        foreach (HUD? hud in new[] { player.popupHud, player.fullScreenPopupHud })
        {
            if (hud?.popupClose is not { IsDestroyed: false } button)
            {
                continue;
            }

            bool shown = hud == serving;
            if (button.sceneObject.activeSelf != shown)
            {
                button.sceneObject.SetActive(shown);
                Engine.Current.RequestFrame();
            }
        }
    }

    /// <summary>Whether the popup, or the HUD popup scene shown with it, has a button that closes it.</summary>
    public static bool BringsOwnClose(Player player, Scene popup)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(popup);
        Scene? hudPopup = popup.fullscreen ? player.project?.hudFullScreenPopupScene : player.project?.hudPopupScene;
        foreach (Scene? scene in new[] { popup, hudPopup })
        {
            if (scene is not null && scene.ChildrenEnumerator().SelectMany(b => b.components)
                .Any(c => c is ButtonComponent { type: ButtonComponent.Type.PopupClose or ButtonComponent.Type.PopupComplete }))
            {
                return true;
            }
        }

        return false;
    }
}
