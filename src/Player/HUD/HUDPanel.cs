using Platform.Core;

namespace Fablet;

/// <summary>
/// A panel of a HUD scene that slides or fades open and closed. While active it is listed in its scene's
/// <see cref="Scene.hudPanels"/>, so a page change can close every panel of the HUD at once.
/// </summary>
public class HUDPanel : Behaviour
{
    /// <summary>The HUD scene node the panel belongs to.</summary>
    public Node? node;

    private Scene? registeredWith;

    /// <summary>The panel is open (or opening), so the back key closes it before it leaves the page.</summary>
    public virtual bool IsOpen => false;

    public virtual void Show()
    {
    }

    public virtual void Hide()
    {
    }

    /// <summary>Places the panel between closed (0) and open (1) at once.</summary>
    public virtual void SetProgress(float progress)
    {
    }

    /// <summary>Follows another panel: places this one as far open as it is itself now.</summary>
    public virtual void ToggleProgress()
    {
    }

    protected override void OnEnable()
    {
        Scene? s = node?.scene;
        if (s is null)
        {
            return;
        }

        s.hudPanels ??= [];
        if (!s.hudPanels.Contains(this))
        {
            s.hudPanels.Add(this);
        }

        registeredWith = s;
    }

    protected override void OnDisable()
    {
        registeredWith?.hudPanels?.Remove(this);
        registeredWith = null;
    }
}
