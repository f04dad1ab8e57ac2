using FabletStandartAssets;
using Platform.Core;
using Platform.UI;

namespace Fablet;

/// <summary>
/// One of the player's overlays (pages, popups, full-screen popups): the loading overlay, the row of popup buttons
/// and the hint bubble, on a screen canvas of the player scene.
/// </summary>
public class HUD : Behaviour
{
    /// <summary>Tag of the overlay fades.</summary>
    public const string FADE_TAG = "fade";

    /// <summary>Seconds a fade of a canvas group takes.</summary>
    public const float FADE_TIME = 0.2f;

    public Player? player;

    public Canvas? canvas;

    /// <summary>The loading overlay, faded as a whole.</summary>
    public CanvasGroup? loadingProgressHud;

    /// <summary>The loading progress, 0 to 1.</summary>
    public Slider? loadingProgress;

    public PopupButtons? popupButtons;

    public Hint? hint;

    /// <summary>The close button of a popup HUD, shown over popups that bring no close button of their own.</summary>
    public Button? popupClose;

    // A fade cut short by someone else's stop must still leave a hidden group inactive; our own stops must not.
    private bool stoppingOwnFade;

    /// <summary>Shows or hides the loading overlay.</summary>
    public bool Loading
    {
        set => FadeGroup(loadingProgressHud, value);
    }

    /// <summary>The loading overlay's progress.</summary>
    public float LoadingProgress
    {
        set
        {
            if (loadingProgress is not null)
            {
                loadingProgress.value = value;
            }
        }
    }

    /// <summary>Fades a canvas group in (activating it first) or out (deactivating it at the end).</summary>
    public void FadeGroup(CanvasGroup? group, bool show)
    {
        if (group is null || group.IsDestroyed)
        {
            return;
        }

        stoppingOwnFade = true;
        Tween.Stop(group, FADE_TAG);
        stoppingOwnFade = false;
        SceneObject go = group.sceneObject;
        if (!show)
        {
            if (!go.activeSelf)
            {
                return;
            }

            Tween.Value(FADE_TIME).From(group.alpha).To(0f).Target(group).Tags(FADE_TAG)
                .OnUpdate(a => group.alpha = a)
                .OnComplete(() => Deactivate(group))
                .OnStop(() =>
                {
                    if (!stoppingOwnFade)
                    {
                        Deactivate(group);
                    }
                })
                .Begin();
            return;
        }

        if (go.activeSelf && group.alpha >= 1f)
        {
            return;
        }

        if (!go.activeSelf)
        {
            group.alpha = 0f;
            go.SetActive(true);
        }

        Tween.Value(FADE_TIME).From(group.alpha).To(1f).Target(group).Tags(FADE_TAG).OnUpdate(a => group.alpha = a).Begin();
    }

    /// <summary>Builds the popup buttons of the loaded project.</summary>
    public void Initialize() => popupButtons?.Initialize();

    /// <summary>Removes the popup buttons of the project that was unloaded.</summary>
    public void Unload() => popupButtons?.Unload();

    private static void Deactivate(CanvasGroup group)
    {
        if (!group.IsDestroyed)
        {
            group.sceneObject.SetActive(false);
        }
    }
}
