using Platform.Core;

namespace Fablet;

/// <summary>
/// Turns the stacking values of everything drawn into one strictly ordered run of renderer sorting orders
/// (31999 for the topmost, one less for each below). Sorting happens at most once a frame, after every other
/// update, and only after something reported a change.
/// </summary>
public class RenderOrderManager : Behaviour
{
    /// <summary>Renderer order given to the highest stacking value.</summary>
    public const int TOP_RENDERER_ORDER = 31999;

    public List<IRenderOrder> components = [];

    public bool updateRequired;

    // Reused by every resolution: a stable sort needs the registration index next to the value.
    private readonly List<(IRenderOrder Item, int Index)> scratch = [];

    public void Register(IRenderOrder component)
    {
        ArgumentNullException.ThrowIfNull(component);
        components.Add(component);
        updateRequired = true;
    }

    public void UnRegister(IRenderOrder component)
    {
        if (component is not null)
        {
            components.Remove(component);
        }
    }

    public void RemoveAll()
    {
        components.Clear();
        updateRequired = false;
    }

    public void UpdateAll() => updateRequired = true;

    /// <summary>Takes the component's wanted value into account when it changed.</summary>
    public void UpdatePosition(IRenderOrder component)
    {
        if (component is null || component.VirtualRenderOrder == component.SortingOrder)
        {
            return;
        }

        component.SortingOrder = component.VirtualRenderOrder;
        updateRequired = true;
    }

    /// <summary><see cref="UpdatePosition"/> for the node's mesh and every mesh below it, depth first.</summary>
    public void UpdateHierarchy(BaseBehaviour node)
    {
        if (node is null)
        {
            return;
        }

        if (node.meshComponent is IRenderOrder own)
        {
            UpdatePosition(own);
        }

        foreach (BaseBehaviour child in node.children)
        {
            UpdateHierarchy(child);
        }
    }

    /// <summary>Resolves the orders now when a change is waiting (the frame step calls it).</summary>
    public void Resolve()
    {
        if (!updateRequired)
        {
            return;
        }

        scratch.Clear();
        for (int i = 0; i < components.Count; i++)
        {
            scratch.Add((components[i], i));
        }

        scratch.Sort(static (a, b) =>
        {
            int byValue = b.Item.SortingOrder.CompareTo(a.Item.SortingOrder);
            return byValue != 0 ? byValue : a.Index.CompareTo(b.Index);
        });

        // Cleared first, so a component that reports a change while being given its order is sorted next frame.
        updateRequired = false;
        int order = TOP_RENDERER_ORDER;
        foreach ((IRenderOrder item, _) in scratch)
        {
            item.RendererSortingOrder = order--;
        }

        scratch.Clear();
    }

    protected override void LateUpdate() => Resolve();
}
