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

    /// <summary>A quad from a rectangle and a uv rectangle; a uv rectangle of negative height flips the picture.</summary>
    public void AddQuad(Rect r, Rect uv, Color color)
    {
        int i = Vertices.Count;
        float u0 = uv.x;
        float u1 = uv.x + uv.width;
        float v0 = uv.y;
        float v1 = uv.y + uv.height;
        AddVertex(new Vector2(r.xMin, r.yMin), color, new Vector2(u0, v0));
        AddVertex(new Vector2(r.xMin, r.yMax), color, new Vector2(u0, v1));
        AddVertex(new Vector2(r.xMax, r.yMax), color, new Vector2(u1, v1));
        AddVertex(new Vector2(r.xMax, r.yMin), color, new Vector2(u1, v0));
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i, i + 2, i + 3);
    }
}
