using Platform.UI;

namespace BookStore.UI.Layout;

/// <summary>A layout group that <see cref="SafeArea"/> fits: its side insets, its grid cells, or both.</summary>
[Serializable]
public sealed class LayoutGroupData
{
    public LayoutGroup? layoutGroup;
    public bool fixPadding;
    public bool fixCellSize;
}
