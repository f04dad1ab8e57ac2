using Platform.Core;
using Platform.EventSystems;

namespace Platform.UI;

/// <summary>An on/off control: a click flips <see cref="isOn"/>, shows <see cref="graphic"/> while on and raises <see cref="onValueChanged"/>.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    [SerializeField]
    private bool on;
    private ToggleGroup? toggleGroup;

    public Graphic? graphic { get; set => SetSetting(ref field, value); }

    public ToggleGroup? group
    {
        get => toggleGroup;
        set
        {
            toggleGroup?.Unregister(this);
            toggleGroup = value;
            toggleGroup?.Register(this);
        }
    }

    public event Action<bool>? onValueChanged;

    public bool isOn
    {
        get => on;
        set => Set(value, true);
    }

    /// <summary>Sets the value without raising <see cref="onValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            // A group that must keep one on does not let the one that is on switch off.
            if (on && toggleGroup is { allowSwitchOff: false })
            {
                return;
            }

            isOn = !on;
        }
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (graphic is not null && !graphic.IsDestroyed)
        {
            graphic.enabled = on;
        }
    }

    private void Set(bool value, bool notify)
    {
        if (on == value)
        {
            return;
        }

        on = value;
        if (on)
        {
            toggleGroup?.NotifyOn(this);
        }

        if (graphic is not null && !graphic.IsDestroyed)
        {
            graphic.enabled = on;
        }

        if (notify)
        {
            try
            {
                onValueChanged?.Invoke(on);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Toggle.onValueChanged on \"" + name + "\"");
            }
        }
    }
}
