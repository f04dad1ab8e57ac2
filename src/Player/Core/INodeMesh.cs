namespace Fablet;

/// <summary>
/// What the node tree uses of a node's mesh component: opacity, visibility from the hierarchy and the
/// hierarchy numbering that orders meshes within a scene. The mesh components implement it; the component
/// factory sets <see cref="BaseBehaviour.meshComponent"/> to the first component that does.
/// </summary>
public interface INodeMesh
{
    float Opacity { get; set; }

    float DefaultOpacity { get; set; }

    /// <summary>Called by the node tree with the effective visibility and the product of the node opacities.</summary>
    void UpdateVisibility(bool visible, float nodeOpacity);

    /// <summary>Depth-first index of the node in its scene and the index its parent node got.</summary>
    void SetHierarchyIndex(int hierarchyIndex, int hieraryIndexParent);
}
