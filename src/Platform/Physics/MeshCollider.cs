using System.Numerics;
using Platform.Core;

namespace Platform.Physics;

/// <summary>
/// A triangle mesh in the object's local space, hit by rays on its front faces (the side from which a triangle's
/// corners run clockwise), or on both sides when <see cref="doubleSided"/>. Objects mirrored by a negative scale
/// keep their visible front. The mesh need not be closed or convex.
/// </summary>
public sealed class MeshCollider : Collider
{
    [SerializeField]
    private bool doubleSidedValue;

    [SerializeField]
    private Vector3[] localVertices = [];

    // Three indices per usable triangle; triangleNumbers[i] is its number in the index array it was given.
    [SerializeField]
    private int[] triangles = [];

    [SerializeField]
    private int[] triangleNumbers = [];

    private Vector3[] worldVertices = [];
    private bool mirrored;

    private MeshCollider()
    {
    }

    /// <summary>Hit triangles from both sides, so a single quad answers taps from the front and the back.</summary>
    public bool doubleSided
    {
        get => doubleSidedValue;
        set => doubleSidedValue = value;
    }

    /// <summary>Number of vertices of the mesh.</summary>
    public int vertexCount => localVertices.Length;

    /// <summary>Number of usable triangles (those with valid indices and finite corners).</summary>
    public int triangleCount => triangles.Length / 3;

    internal bool Mirrored => mirrored;

    /// <summary>
    /// Sets the mesh from vertices and three indices per triangle (both copied). Triangles with an index out of
    /// range or a non-finite corner are left out, and a trailing incomplete triangle is ignored; each is logged.
    /// </summary>
    /// <remarks>A mesh asset, once there is one, hands its vertices and triangles over through this same call.</remarks>
    public void SetTriangles(Vector3[]? vertices, int[]? indices)
    {
        vertices ??= [];
        indices ??= [];
        if (indices.Length % 3 != 0)
        {
            Log.Error("Mesh collider \"" + name + "\": index count " + indices.Length + " is not a multiple of 3; the last incomplete triangle is ignored");
        }

        var kept = new List<int>(indices.Length);
        var numbers = new List<int>(indices.Length / 3);
        int dropped = 0;
        for (int tri = 0; tri + 2 < indices.Length; tri += 3)
        {
            int a = indices[tri];
            int b = indices[tri + 1];
            int c = indices[tri + 2];
            if (!IsUsable(vertices, a) || !IsUsable(vertices, b) || !IsUsable(vertices, c))
            {
                dropped++;
                continue;
            }

            kept.Add(a);
            kept.Add(b);
            kept.Add(c);
            numbers.Add(tri / 3);
        }

        if (dropped > 0)
        {
            Log.Error("Mesh collider \"" + name + "\": " + dropped + " triangles with indices out of range or non-finite vertices are ignored");
        }

        localVertices = (Vector3[])vertices.Clone();
        triangles = [.. kept];
        triangleNumbers = [.. numbers];
        ShapeChanged();
    }

    internal void GetTriangle(int i, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = worldVertices[triangles[i * 3]];
        b = worldVertices[triangles[(i * 3) + 1]];
        c = worldVertices[triangles[(i * 3) + 2]];
    }

    private protected override Bounds RebuildWorld(Matrix4x4 localToWorld)
    {
        if (worldVertices.Length != localVertices.Length)
        {
            worldVertices = new Vector3[localVertices.Length];
        }

        mirrored = localToWorld.GetDeterminant() < 0f;
        if (triangles.Length == 0)
        {
            return new Bounds(Vector3.Transform(Vector3.Zero, localToWorld), Vector3.Zero);
        }

        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < localVertices.Length; i++)
        {
            Vector3 w = Vector3.Transform(localVertices[i], localToWorld);
            worldVertices[i] = w;
        }

        // Only corners of usable triangles count: a stray unused vertex does not widen the bounds.
        foreach (int index in triangles)
        {
            min = Vector3.Min(min, worldVertices[index]);
            max = Vector3.Max(max, worldVertices[index]);
        }

        return Bounds.FromMinMax(min, max);
    }

    private protected override bool RaycastShape(Ray ray, float maxDistance, out RaycastHit hitInfo)
    {
        hitInfo = default;
        float best = maxDistance;
        int bestTriangle = -1;
        float bestU = 0f;
        float bestV = 0f;
        for (int i = 0; i < triangles.Length / 3; i++)
        {
            GetTriangle(i, out Vector3 a, out Vector3 b, out Vector3 c);
            // The first of equally near triangles wins.
            if (Geometry.RayTriangle(ray.origin, ray.direction, a, b, c, doubleSidedValue, mirrored, out float t, out float u, out float v)
                && (t < best || (bestTriangle < 0 && t <= best)))
            {
                best = t;
                bestTriangle = i;
                bestU = u;
                bestV = v;
            }
        }

        if (bestTriangle < 0)
        {
            return false;
        }

        GetTriangle(bestTriangle, out Vector3 ha, out Vector3 hb, out Vector3 hc);
        Vector3 normal = Geometry.FrontNormal(ha, hb, hc, mirrored);
        if (Vector3.Dot(normal, ray.direction) > 0f)
        {
            normal = -normal;
        }

        var weights = new Vector3(1f - bestU - bestV, bestU, bestV);
        hitInfo = new RaycastHit(this, ray.GetPoint(best), normal, best, weights, triangleNumbers[bestTriangle]);
        return true;
    }

    private static bool IsUsable(Vector3[] vertices, int index) =>
        (uint)index < (uint)vertices.Length
        && float.IsFinite(vertices[index].X) && float.IsFinite(vertices[index].Y) && float.IsFinite(vertices[index].Z);
}
