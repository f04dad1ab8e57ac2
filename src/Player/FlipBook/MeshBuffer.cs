using System.Numerics;
using Platform.Core;
using Platform.Rendering;

namespace Fablet.FlipBook;

/// <summary>
/// Geometry of one book part being rebuilt: vertices lit by the book's light as they are added, and one index
/// list per material. Quads go in as the triangle pairs (a, b, c) (a, c, d) that the drawing batches as one quad.
/// </summary>
internal sealed class MeshBuffer
{
    private readonly List<Vector3> positions = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<Color> colors = [];
    private readonly List<int>[] indices;

    public MeshBuffer(int subMeshes)
    {
        indices = new List<int>[subMeshes];
        for (int i = 0; i < subMeshes; i++)
        {
            indices[i] = [];
        }
    }

    public int Count => positions.Count;

    public void Clear()
    {
        positions.Clear();
        uvs.Clear();
        colors.Clear();
        foreach (List<int> list in indices)
        {
            list.Clear();
        }
    }

    public int Add(Vector3 position, Vector2 uv, Vector3 normal)
    {
        positions.Add(position);
        uvs.Add(uv);
        colors.Add(BookLight.Shade(normal));
        return positions.Count - 1;
    }

    /// <summary>
    /// A flat quad a b c d (in order round its edge) with the uvs of its corners, lit as a face turned towards
    /// <paramref name="outward"/> (its winding does not matter).
    /// </summary>
    public void Quad(int subMesh, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, Vector3 outward)
    {
        Vector3 n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 0f ? Vector3.Normalize(n) : outward;
        if (Vector3.Dot(n, outward) < 0f)
        {
            n = -n;
        }

        int i = Add(a, ua, n);
        Add(b, ub, n);
        Add(c, uc, n);
        Add(d, ud, n);
        QuadIndices(subMesh, i, i + 1, i + 2, i + 3);
    }

    public void QuadIndices(int subMesh, int a, int b, int c, int d)
    {
        List<int> list = indices[subMesh];
        list.Add(a);
        list.Add(b);
        list.Add(c);
        list.Add(a);
        list.Add(c);
        list.Add(d);
    }

    public Vector3[] Positions() => [.. positions];

    public int[] AllIndices() => [.. indices.SelectMany(static l => l)];

    public void ApplyTo(Mesh mesh)
    {
        mesh.Clear();
        mesh.vertices = [.. positions];
        mesh.uv = [.. uvs];
        mesh.colors = [.. colors];
        mesh.subMeshCount = indices.Length;
        for (int s = 0; s < indices.Length; s++)
        {
            mesh.SetTriangles([.. indices[s]], s);
        }

        mesh.RecalculateBounds();
    }
}
