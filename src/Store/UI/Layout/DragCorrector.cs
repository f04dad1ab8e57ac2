using Platform.Core;
using Platform.EventSystems;

namespace BookStore.UI.Layout;

/// <summary>Raises the pointer's drag threshold on dense screens, so a tap with a little wobble is still a tap.</summary>
public class DragCorrector : Behaviour
{
    public EventSystem? eventSystem;
    public float defaultDpi = 160f;
    public int maxDragThreshold = 20;

    /// <summary>The corrected threshold for <paramref name="threshold"/> pixels at <paramref name="dpi"/>.</summary>
    public int Corrected(int threshold, float dpi)
    {
        int scaled = (int)(threshold * dpi / (defaultDpi > 0f ? defaultDpi : 160f));
        return Math.Clamp(scaled, threshold, Math.Max(threshold, maxDragThreshold));
    }

    protected override void Start()
    {
        eventSystem ??= GetComponent<EventSystem>() ?? EventSystem.current;
        if (eventSystem is null)
        {
            return;
        }

        eventSystem.pixelDragThreshold = Corrected(eventSystem.pixelDragThreshold, Screen.dpi);
    }
}
