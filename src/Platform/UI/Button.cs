using Platform.Core;
using Platform.EventSystems;

namespace Platform.UI;

/// <summary>A control that raises <see cref="onClick"/> when clicked (pressed and released on it without a drag).</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public event Action? onClick;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable())
        {
            return;
        }

        try
        {
            onClick?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Button.onClick on \"" + name + "\"");
        }
    }
}
