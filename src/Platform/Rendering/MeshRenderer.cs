/*
 * Finds the mesh through the MeshFilter on the same object and passes each non-empty sub-mesh to
 * RenderContext.DrawMesh with the object's world matrix and a material.
 */
using System.Numerics;

namespace Platform.Rendering;

/// <summary>Draws the <see cref="MeshFilter"/>'s mesh of its object, each sub-mesh with the material of that index.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? filter;

    private protected override bool HasContent => Mesh is { IsDestroyed: false, vertexCount: > 0 };

    private Mesh? Mesh
    {
        get
        {
            // The lookup is cached and repeated only while there is no live filter, so a filter
            // added later or replacing a destroyed one is picked up.
            if (filter is null || filter.IsDestroyed)
            {
                filter = sceneObject.GetComponent<MeshFilter>();
            }

            return filter?.mesh;
        }
    }

    internal override void Render(RenderContext context)
    {
        Mesh? mesh = Mesh;
        if (mesh is null || mesh.IsDestroyed || mesh.vertexCount == 0)
        {
            return;
        }

        Matrix4x4 model = transform.localToWorldMatrix;
        ReadOnlySpan<Material?> mats = MaterialSpan;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            ReadOnlySpan<int> indices = mesh.IndexSpan(s);
            if (indices.Length == 0)
            {
                continue;
            }

            // With fewer materials than sub-meshes the last one repeats: 2 materials on 4
            // sub-meshes give 0, 1, 1, 1. An empty list gives null, which DrawMesh draws untinted.
            Material? m = mats.Length == 0 ? null : mats[Math.Min(s, mats.Length - 1)];
            context.DrawMesh(mesh, indices, model, m, name, sortingOrder);
        }
    }
}
