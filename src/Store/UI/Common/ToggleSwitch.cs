using System.Numerics;
using Platform.Core;
using Platform.UI;

namespace BookStore.UI.Common;

/// <summary>
/// Draws a toggle as a sliding switch: a rounded track that takes the "on" colour and a round knob that sits
/// left when off and right when on.
/// </summary>
public sealed class ToggleSwitch : Behaviour
{
    /// <summary>The toggle shown.</summary>
    public Toggle? toggle;

    /// <summary>The track tinted by state.</summary>
    public Image? track;

    /// <summary>The knob moved by state.</summary>
    public RectTransform? knob;

    /// <summary>Track colour while on.</summary>
    public Color onColor = StoreColors.Secondary;

    /// <summary>Track colour while off.</summary>
    public Color offColor = StoreColors.Muted;

    /// <summary>
    /// Builds a switch of <paramref name="size"/> under <paramref name="parent"/> (placed at its centre) and
    /// returns its toggle.
    /// </summary>
    public static Toggle Build(Transform parent, string name, Vector2 size)
    {
        RectTransform rt = StoreUi.Place(StoreUi.Node(parent, name), new Vector2(0.5f, 0.5f), size);
        Image track = rt.sceneObject.AddComponent<Image>();
        track.cornerRadius = size.Y / 2f;
        track.color = StoreColors.Muted;
        Toggle toggle = rt.sceneObject.AddComponent<Toggle>();

        float k = size.Y - 8f;
        Image knob = StoreUi.Panel(rt, "Knob", StoreColors.OnColor, k / 2f);
        StoreUi.Place(knob.rectTransform, new Vector2(0f, 0.5f), new Vector2(k, k), new Vector2(4f, 0f), new Vector2(0f, 0.5f));

        // The knob takes the hover and press tints; the track's colour shows the state.
        toggle.targetGraphic = knob;

        ToggleSwitch view = rt.sceneObject.AddComponent<ToggleSwitch>();
        view.toggle = toggle;
        view.track = track;
        view.knob = knob.rectTransform;
        view.Refresh();
        return toggle;
    }

    /// <summary>Shows the toggle's current state.</summary>
    public void Refresh()
    {
        bool on = toggle is { IsDestroyed: false } t && t.isOn;
        if (IsAlive(track))
        {
            track.color = on ? onColor : offColor;
        }

        if (IsAlive(knob))
        {
            float x = on ? 1f : 0f;
            knob.anchorMin = new Vector2(x, 0.5f);
            knob.anchorMax = new Vector2(x, 0.5f);
            knob.pivot = new Vector2(x, 0.5f);
            knob.anchoredPosition = new Vector2(on ? -4f : 4f, 0f);
        }
    }

    protected override void LateUpdate() => Refresh();
}
