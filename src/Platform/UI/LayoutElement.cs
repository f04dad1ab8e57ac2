namespace Platform.UI;

/// <summary>The size a layout group should give its object; below 0 means "not set" (the rectangle's own size then).</summary>
public sealed class LayoutElement : Core.Behaviour
{
    public float preferredWidth { get; set => SetSetting(ref field, value); } = -1f;

    public float preferredHeight { get; set => SetSetting(ref field, value); } = -1f;

    public bool ignoreLayout { get; set => SetSetting(ref field, value); }
}
