using FabletStandartAssets;

namespace Fablet;

/// <summary>
/// A node of a scene: placement, components and child nodes. Its effective visibility is its own and every
/// ancestor node's; its effective opacity the product of its own and every ancestor's.
/// </summary>
public class Node : BaseBehaviour
{
    /// <summary>Own opacity, 0 to 1.</summary>
    public float opacity = 1f;

    /// <summary>Own visibility.</summary>
    public bool visible = true;

    /// <summary>A value the set-object-attribute action gives the node; a relation value that is a node carries it.</summary>
    public int? attribute;

    public bool Visible
    {
        get => visible;
        set
        {
            if (visible == value)
            {
                return;
            }

            visible = value;
            UpdateVisibility();
        }
    }

    public float Opacity
    {
        get => opacity;
        set
        {
            float clamped = Math.Clamp(value, 0f, 1f);
            if (opacity.Equals(clamped))
            {
                return;
            }

            opacity = clamped;
            UpdateVisibility();
        }
    }

    /// <summary>The mesh component's opacity when there is one, else the node's.</summary>
    public float MeshOpacity
    {
        get => meshComponent?.Opacity ?? opacity;
        set
        {
            float clamped = Math.Clamp(value, 0f, 1f);
            if (meshComponent is not null)
            {
                meshComponent.Opacity = clamped;
            }

            opacity = clamped;
            UpdateVisibility();
        }
    }

    public float MeshDefaultOpacity
    {
        get => meshComponent?.DefaultOpacity ?? 1f;
        set
        {
            if (meshComponent is not null)
            {
                meshComponent.DefaultOpacity = value;
            }

            UpdateVisibility();
        }
    }

    /// <summary>Own <see cref="MeshOpacity"/> times the direct parent node's.</summary>
    public float ParentsOpacity => MeshOpacity * (parent is Node p ? p.MeshOpacity : 1f);

    /// <summary>Re-applies visibility and opacity to this node and everything below it.</summary>
    public void UpdateVisibility()
    {
        bool v = true;
        float o = 1f;
        for (BaseBehaviour? p = parent; p is Node ancestor; p = ancestor.parent)
        {
            v &= ancestor.visible;
            o *= ancestor.opacity;
        }

        UpdateChildrenVisibility(this, v, o);
    }

    /// <summary>Gives the node's mesh and every mesh below the combined visibility and opacity.</summary>
    public static void UpdateChildrenVisibility(Node node, bool visibility, float opacity)
    {
        ArgumentNullException.ThrowIfNull(node);
        bool v = visibility && node.visible;
        float o = opacity * node.opacity;
        node.meshComponent?.UpdateVisibility(v, o);
        foreach (BaseBehaviour child in node.children)
        {
            if (child is Node n)
            {
                UpdateChildrenVisibility(n, v, o);
            }
        }
    }

    /// <summary>Recomputes every node of <paramref name="scene"/>.</summary>
    public static void UpdateChildrenVisibility(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        foreach (BaseBehaviour child in scene.children)
        {
            if (child is Node n)
            {
                UpdateChildrenVisibility(n, true, 1f);
            }
        }
    }

    public override void Reset()
    {
        base.Reset();
        visible = data?.Get("visible", true) ?? true;
        opacity = visible ? 1f : 0f;
    }
}
