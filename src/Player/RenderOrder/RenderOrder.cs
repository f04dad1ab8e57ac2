namespace Fablet;

/// <summary>
/// A stacking entry for things that are not components (a mini-game board): it asks for
/// <c>renderOrder × 1,000,000</c> and hears the resolved renderer order through <see cref="onUpdate"/>.
/// </summary>
public class RenderOrder : IRenderOrder
{
    public int renderOrder;

    public Action<int>? onUpdate;

    public int rendererSortingOrder;

    public RenderOrder(int renderOrder, Action<int>? onUpdate)
    {
        this.renderOrder = renderOrder;
        this.onUpdate = onUpdate;
        SortingOrder = VirtualRenderOrder;
    }

    public int VirtualRenderOrder => renderOrder * 1000000;

    public int SortingOrder { get; set; }

    public int RendererSortingOrder
    {
        get => rendererSortingOrder;
        set
        {
            rendererSortingOrder = value;
            onUpdate?.Invoke(value);
        }
    }
}
