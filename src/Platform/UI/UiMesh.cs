/*
 * Collects vertices and the triangles that index them, with AddQuad building both for a rectangle.
 */
using System.Numerics;
using Platform.Backends;
using Platform.Core;

namespace Platform.UI;

/// <summary>Vertices and triangles a graphic builds in its local space.</summary>
public sealed class UiMesh
{
    internal List<DrawVertex> Vertices { get; } = [];

    internal List<int> Indices { get; } = [];

    public int VertexCount => Vertices.Count;

    public void Clear()
    {
        // Both lists are emptied together, because the indices are positions in the vertex list.
        Vertices.Clear();
        Indices.Clear();
    }

    public void AddVertex(Vector2 position, Color color, Vector2 uv) =>
        Vertices.Add(new DrawVertex(new Vector3(position, 0f), uv, Vector2.Zero, DrawVertex.Pack(color.r, color.g, color.b, color.a)));

    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    /// <summary>A quad from a rectangle and a uv rectangle.</summary>
    public void AddQuad(Rect r, Rect uv, Color color)
    {
        // Index of the quad's first corner, read before the corners are added. With four vertices
        // already present it is 4, and the triangles are 4, 5, 6 and 4, 6, 7, sharing the diagonal
        // from the minimum to the maximum corner.
        int i = Vertices.Count;
        AddVertex(new Vector2(r.xMin, r.yMin), color, new Vector2(uv.xMin, uv.yMin));
        AddVertex(new Vector2(r.xMin, r.yMax), color, new Vector2(uv.xMin, uv.yMax));
        AddVertex(new Vector2(r.xMax, r.yMax), color, new Vector2(uv.xMax, uv.yMax));
        AddVertex(new Vector2(r.xMax, r.yMin), color, new Vector2(uv.xMax, uv.yMin));
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i, i + 2, i + 3);
    }
}
