using BookStore.UI.Menu;
using Platform.Core;
using Platform.UI;

namespace BookStore.UI.Layout;

/// <summary>A menu panel with a second layout for wide screens (width / height above <see cref="useLowAspect"/>).</summary>
public abstract class AspectPanel : MenuPanel
{
    public float useLowAspect = 1.7f;

    private RectTransform? rect;

    /// <summary>The panel's rectangle.</summary>
    public RectTransform Rect => rect ??= (RectTransform)transform;

    /// <summary>Whether the wide-screen layout applies.</summary>
    public bool UseLow => Screen.height > 0 && (Screen.width / (float)Screen.height) > useLowAspect;

    /// <summary>Applies the layout that fits the screen's aspect.</summary>
    public abstract void CorrectAspect();

    protected override void OnEnable() => CorrectAspect();
}
