/*
 * Decides whether two colliders overlap, for the pair search that PhysicsWorld runs in each
 * physics step. Test compares world bounds first, then picks a routine by shape, and the mesh
 * routines go through triangles until one overlap is found. No state is kept here: corners come
 * from the world-space data cached in the colliders, so both must be refreshed before the call, as
 * FindPairs does.
 */
using System.Numerics;

namespace Platform.Physics;

/// <summary>
/// Exact overlap tests between refreshed collider shapes by separating axes: box against box (boxes may be
/// sheared or flat), box against each triangle of a mesh, and triangle against triangle for two meshes.
/// Touching counts as overlapping.
/// </summary>
internal static class Overlap
{
    public static bool Test(Collider a, Collider b)
    {
        Bounds ba = a.WorldBounds;
        Bounds bb = b.WorldBounds;
        if (!Geometry.AabbOverlap(ba.min, ba.max, bb.min, bb.max))
        {
            return false;
        }

        // A mesh and a box are swapped so that one routine serves both orders. Any other
        // combination of shapes counts as not overlapping.
        return (a, b) switch
        {
            (BoxCollider x, BoxCollider y) => Geometry.ConvexOverlap(x.Corners, x.Axes, x.Edges, y.Corners, y.Axes, y.Edges),
            (BoxCollider x, MeshCollider y) => BoxMesh(x, y),
            (MeshCollider x, BoxCollider y) => BoxMesh(y, x),
            (MeshCollider x, MeshCollider y) => MeshMesh(x, y),
            _ => false,
        };
    }

    /// <summary>
    /// A mesh without usable triangles has a single point as bounds and can get this far, but the
    /// loop then never runs and the result is false.
    /// </summary>
    private static bool BoxMesh(BoxCollider box, MeshCollider mesh)
    {
        Bounds bb = box.WorldBounds;
        // Allocated once outside the loop, since stackalloc memory is released only when the
        // method returns; each triangle overwrites the last.
        Span<Vector3> points = stackalloc Vector3[3];
        Span<Vector3> axes = stackalloc Vector3[4];
        Span<Vector3> edges = stackalloc Vector3[3];
        for (int i = 0; i < mesh.triangleCount; i++)
        {
            mesh.GetTriangle(i, out points[0], out points[1], out points[2]);
            // The cheap bounds check runs first, so axes and edges are built only for triangles
            // near the box.
            if (!TriangleNear(points, bb.min, bb.max) || !Geometry.TrianglePiece(points[0], points[1], points[2], axes, edges))
            {
                continue;
            }

            if (Geometry.ConvexOverlap(box.Corners, box.Axes, box.Edges, points, axes, edges))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The worst case tests each triangle against each other one: meshes of 100 and 200 triangles
    /// give 20,000 pairs.
    /// </summary>
    private static bool MeshMesh(MeshCollider first, MeshCollider second)
    {
        Bounds other = second.WorldBounds;
        Span<Vector3> pa = stackalloc Vector3[3];
        Span<Vector3> axesA = stackalloc Vector3[4];
        Span<Vector3> edgesA = stackalloc Vector3[3];
        Span<Vector3> pb = stackalloc Vector3[3];
        Span<Vector3> axesB = stackalloc Vector3[4];
        Span<Vector3> edgesB = stackalloc Vector3[3];
        for (int i = 0; i < first.triangleCount; i++)
        {
            first.GetTriangle(i, out pa[0], out pa[1], out pa[2]);
            // Checked against the whole second mesh, so a distant triangle skips the entire inner
            // loop.
            if (!TriangleNear(pa, other.min, other.max) || !Geometry.TrianglePiece(pa[0], pa[1], pa[2], axesA, edgesA))
            {
                continue;
            }

            Vector3 minA = Vector3.Min(pa[0], Vector3.Min(pa[1], pa[2]));
            Vector3 maxA = Vector3.Max(pa[0], Vector3.Max(pa[1], pa[2]));
            for (int j = 0; j < second.triangleCount; j++)
            {
                second.GetTriangle(j, out pb[0], out pb[1], out pb[2]);
                if (!TriangleNear(pb, minA, maxA) || !Geometry.TrianglePiece(pb[0], pb[1], pb[2], axesB, edgesB))
                {
                    continue;
                }

                if (Geometry.ConvexOverlap(pa, axesA, edgesA, pb, axesB, edgesB))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static bool TriangleNear(ReadOnlySpan<Vector3> t, Vector3 min, Vector3 max) =>
        Geometry.AabbOverlap(Vector3.Min(t[0], Vector3.Min(t[1], t[2])), Vector3.Max(t[0], Vector3.Max(t[1], t[2])), min, max);
}
