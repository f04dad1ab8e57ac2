using Platform.Core;
using Platform.UI;

namespace Fablet;

/// <summary>
/// The canvas that hosts popup windows and the mini-game boards, with the dimming layer laid behind a popup while
/// it is open. Popup cameras attach it while they show their popup (<see cref="Attach"/>) and release it when it
/// has gone.
/// </summary>
public class PopupCanvas : Behaviour
{
    public Canvas? canvas;

    /// <summary>Canvas of the dimming layer.</summary>
    public Canvas? fadeCanvas;

    /// <summary>The dimming layer.</summary>
    public CanvasGroup? fade;

    /// <summary>Where popup windows are placed.</summary>
    public RectTransform? window;

    // The mini-game controllers; set by the popups that bring them.
    public Behaviour? jigsaw;

    public Behaviour? pipe;

    public Behaviour? matchGame;

    public Behaviour? maze;

    /// <summary>The dimming layer's opacity.</summary>
    public float FadeAlpha
    {
        get => fade?.alpha ?? 0f;
        set
        {
            if (fade is not null)
            {
                fade.alpha = value;
            }
        }
    }

    /// <summary>Both canvases draw with <paramref name="camera"/> and are shown.</summary>
    public void Attach(Platform.Rendering.Camera camera)
    {
        foreach (Canvas? c in new[] { canvas, fadeCanvas })
        {
            if (c is { IsDestroyed: false })
            {
                c.worldCamera = camera;
                c.sceneObject.SetActive(true);
            }
        }
    }

    /// <summary>Both canvases lose their camera and are hidden.</summary>
    public void Detach()
    {
        foreach (Canvas? c in new[] { canvas, fadeCanvas })
        {
            if (c is { IsDestroyed: false })
            {
                c.worldCamera = null;
                c.sceneObject.SetActive(false);
            }
        }
    }
}
