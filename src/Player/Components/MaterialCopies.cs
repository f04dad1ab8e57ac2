using Platform.Rendering;

namespace Fablet.Components;

/// <summary>Per-instance copies of a component's pooled materials, so changing one object leaves the others alone.</summary>
internal static class MaterialCopies
{
    /// <summary>Copies <paramref name="materials"/> and switches <paramref name="renderer"/> (when there is one) to the copies.</summary>
    public static Material?[] Make(Material?[] materials, MeshRenderer? renderer)
    {
        var copies = new Material?[materials.Length];
        for (int i = 0; i < materials.Length; i++)
        {
            copies[i] = materials[i] is { } m ? new Material(m) : null;
        }

        if (renderer is not null)
        {
            renderer.sharedMaterials = copies;
        }

        return copies;
    }
}
