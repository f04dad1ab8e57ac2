using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// Something cameras draw. Within a camera, renderers draw by <see cref="sortingOrder"/> (lower first, further
/// back) and then in the order they were enabled. A camera draws a renderer when its object's layer is in the
/// camera's culling mask.
/// </summary>
public abstract class Renderer : Behaviour, RenderSystem.IViewItem
{
    private Material?[] materialArray = [];
    private bool instanced;

    public int sortingOrder { get; set; }

    /// <summary>A free grouping number, kept for callers (drawing order is <see cref="sortingOrder"/>).</summary>
    public int sortingLayerID { get; set; }

    public Material? sharedMaterial
    {
        get => materialArray.Length > 0 ? materialArray[0] : null;
        set
        {
            if (materialArray.Length == 0)
            {
                materialArray = [value];
            }
            else
            {
                materialArray[0] = value;
            }
        }
    }

    /// <summary>One material per sub-mesh.</summary>
    public Material?[] sharedMaterials
    {
        get => (Material?[])materialArray.Clone();
        set => materialArray = (Material?[]?)value?.Clone() ?? [];
    }

    /// <summary>The first material, copied for this renderer alone on first use.</summary>
    public Material? material
    {
        get
        {
            MakeInstances();
            return sharedMaterial;
        }
        set => sharedMaterial = value;
    }

    /// <summary>The materials, copied for this renderer alone on first use.</summary>
    public Material?[] materials
    {
        get
        {
            MakeInstances();
            return sharedMaterials;
        }
        set => sharedMaterials = value;
    }

    /// <summary>Whether the renderer would draw now (active, enabled, with something to draw).</summary>
    public bool isVisible => isActiveAndEnabled && HasContent;

    internal int EnableSequence { get; private set; }

    internal ReadOnlySpan<Material?> MaterialSpan => materialArray;

    private protected virtual bool HasContent => true;

    int RenderSystem.IViewItem.SortKey => sortingOrder;

    int RenderSystem.IViewItem.Sequence => EnableSequence;

    string RenderSystem.IViewItem.Name => name;

    internal abstract void Render(RenderContext context);

    void RenderSystem.IViewItem.Render(RenderContext context) => Render(context);

    protected override void OnEnable()
    {
        RenderSystem system = RenderSystem.For(Engine);
        EnableSequence = system.NextSequence();
        system.Renderers.Add(this);
    }

    protected override void OnDisable() => RenderSystem.For(Engine).Renderers.Remove(this);

    private void MakeInstances()
    {
        if (instanced)
        {
            return;
        }

        instanced = true;
        for (int i = 0; i < materialArray.Length; i++)
        {
            if (materialArray[i] is { } m)
            {
                materialArray[i] = new Material(m);
            }
        }
    }
}
