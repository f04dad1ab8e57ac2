namespace Fablet;

/// <summary>
/// Something drawn whose stacking the <see cref="RenderOrderManager"/> resolves: the wanted value, the value last
/// taken into account and the order finally handed to the renderers.
/// </summary>
public interface IRenderOrder
{
    int VirtualRenderOrder { get; }

    int SortingOrder { get; set; }

    int RendererSortingOrder { get; set; }
}
