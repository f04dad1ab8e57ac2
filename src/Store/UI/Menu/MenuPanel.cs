using BookStore.UI.Layout;
using Platform.Core;

namespace BookStore.UI.Menu;

/// <summary>A part of the menu shown only with some windows (for instance the tab bar or a brand strip).</summary>
public class MenuPanel : Behaviour
{
    /// <summary>The windows this panel is shown with.</summary>
    [EnumFlag]
    public WindowType applyToWindows = WindowType.All;

    public virtual void SetActive(bool active)
    {
        if (sceneObject.activeSelf != active)
        {
            sceneObject.SetActive(active);
        }
    }
}
