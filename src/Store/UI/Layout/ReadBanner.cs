using System.Numerics;
using BookStore.UI.Menu;
using Platform.Core;
using Platform.UI;

namespace BookStore.UI.Layout;

/// <summary>
/// The shelf banner that fills the rest of the last grid row; its label stretches over the free cells to its
/// right.
/// </summary>
public class ReadBanner : Behaviour
{
    public RectTransform? label;

    /// <summary>The label's button, listened to from when the banner wakes.</summary>
    public Button? button;

    /// <summary>The label's edge offsets as built; zero until first remembered.</summary>
    public Vector2 offsetMin;
    public Vector2 offsetMax;

    public event Action? OnReadBannerClick;

    public void OnClick() => OnReadBannerClick?.Invoke();

    protected override void Awake()
    {
        if (button is { IsDestroyed: false })
        {
            button.onClick += OnClick;
        }
    }

    /// <summary>Shows or hides the banner; hiding also puts it back at its parent's origin.</summary>
    public void SetActive(bool active) => BaseWindow.EnableObject(sceneObject, active);

    /// <summary>Stretches the label's right edge by <paramref name="x"/> beyond where it was built.</summary>
    public void SetCellXPaddingRight(float x)
    {
        if (label is null || label.IsDestroyed)
        {
            return;
        }

        if (offsetMin == Vector2.Zero)
        {
            offsetMin = label.offsetMin;
        }

        if (offsetMax == Vector2.Zero)
        {
            offsetMax = label.offsetMax;
        }

        label.offsetMax = new Vector2(offsetMax.X + x, label.offsetMax.Y);
    }
}
