namespace Platform.UI;

/// <summary>Sizes its rectangle to the preferred size of the layout group on the same object (per axis).</summary>
public sealed class ContentSizeFitter : Core.Behaviour
{
    public bool horizontalFit { get; set => SetSetting(ref field, value); }

    public bool verticalFit { get; set => SetSetting(ref field, value); } = true;

    internal void Fit()
    {
        if (!isActiveAndEnabled || sceneObject.GetComponent<LayoutGroup>() is not { } g || transform is not RectTransform rt)
        {
            return;
        }

        System.Numerics.Vector2 size = g.PreferredSize();
        if (horizontalFit)
        {
            rt.SetSizeWithCurrentAnchors(0, size.X);
        }

        if (verticalFit)
        {
            rt.SetSizeWithCurrentAnchors(1, size.Y);
        }
    }
}
