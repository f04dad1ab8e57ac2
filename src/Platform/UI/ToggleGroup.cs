namespace Platform.UI;

/// <summary>Keeps at most one of its toggles on; without <see cref="allowSwitchOff"/> the one that is on stays on.</summary>
public sealed class ToggleGroup : Core.Behaviour
{
    private readonly List<Toggle> toggles = [];

    public bool allowSwitchOff { get; set => SetSetting(ref field, value); }

    public bool AnyTogglesOn() => toggles.Any(t => t.isOn);

    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.isOn);

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t))
        {
            toggles.Add(t);
        }
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void NotifyOn(Toggle t)
    {
        foreach (Toggle other in toggles.ToArray())
        {
            if (other != t)
            {
                other.isOn = false;
            }
        }
    }
}
