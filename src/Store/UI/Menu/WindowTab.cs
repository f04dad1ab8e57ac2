using BookStore.UI.Common;
using Platform.Core;
using Platform.UI;

namespace BookStore.UI.Menu;

/// <summary>A tab of the menu bar: filled while its window is the current one, see-through otherwise.</summary>
public class WindowTab : Behaviour
{
    public WindowType windowType;

    /// <summary>The tab's button; its white face is tinted through the button's colours.</summary>
    public Button? button;
    public Text? label;
    public Color selectedText = Color.black;
    public Color idleText = Color.white;

    private static readonly Color Idle = new(1f, 1f, 1f, 0.2f);

    protected override void LateUpdate()
    {
        bool selected = MenuManager.CurrentWindow == windowType;
        if (button is { IsDestroyed: false })
        {
            StoreUi.SetTints(button, selected ? Color.white : Idle);
        }

        if (label is { IsDestroyed: false })
        {
            label.color = selected ? selectedText : idleText;
        }
    }
}
