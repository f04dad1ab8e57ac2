namespace Platform.UI;

/// <summary>
/// Fades and gates a UI subtree: <see cref="alpha"/> multiplies down the tree, <see cref="blocksRaycasts"/> off
/// lets the pointer through, <see cref="interactable"/> off makes the controls below inert.
/// </summary>
public sealed class CanvasGroup : Core.Behaviour
{
    public float alpha { get; set => SetSetting(ref field, value); } = 1f;

    public bool blocksRaycasts { get; set => SetSetting(ref field, value); } = true;

    public bool interactable { get; set => SetSetting(ref field, value); } = true;

    /// <summary>With this set, groups above this one have no say on input.</summary>
    public bool ignoreParentGroups { get; set => SetSetting(ref field, value); }
}
