/*
 * Takes the place of a drawn mesh by storing the last values passed to it, so a test can read what
 * the node tree reported.
 */
using Fablet;

namespace Fablet.Tests.Fixtures;

/// <summary>A mesh stand-in that records what the node tree tells it.</summary>
internal sealed class TestMesh : BaseComponent, INodeMesh
{
    public float Opacity { get; set; } = 1f;

    public float DefaultOpacity { get; set; } = 1f;

    public bool ShownVisible { get; private set; } = true;

    public float ShownOpacity { get; private set; } = 1f;

    /// <summary>
    /// Stays -1 until SetHierarchyIndex runs, which lets a test tell an index never set from index
    /// 0.
    /// </summary>
    public int HierarchyIndex { get; private set; } = -1;

    public int ParentIndex { get; private set; } = -1;

    public void UpdateVisibility(bool visible, float nodeOpacity)
    {
        ShownVisible = visible;
        ShownOpacity = nodeOpacity;
    }

    public void SetHierarchyIndex(int hierarchyIndex, int hieraryIndexParent)
    {
        HierarchyIndex = hierarchyIndex;
        ParentIndex = hieraryIndexParent;
    }
}
