using Platform.Core;

namespace BookStore.UI.Layout;

/// <summary>A resizable panel that also swaps its content: <see cref="brandPanel"/> on normal screens, <see cref="brandPanelLow"/> on wide ones.</summary>
public class BrandPanel : ResizablePanel
{
    public SceneObject? brandPanel;
    public SceneObject? brandPanelLow;

    protected override void OnEnable()
    {
        CorrectAspect();
        bool low = UseLow;
        brandPanel?.SetActive(!low);
        brandPanelLow?.SetActive(low);
    }

    protected override void OnDisable()
    {
        brandPanel?.SetActive(false);
        brandPanelLow?.SetActive(false);
    }
}
