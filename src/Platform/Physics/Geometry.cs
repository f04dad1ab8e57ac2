using System.Numerics;

namespace Platform.Physics;

/// <summary>Intersection tests shared by the colliders, all in world space.</summary>
internal static class Geometry
{
    // Tolerance of the overlap tests relative to the size of the coordinates, so that flat shapes lying in one
    // plane (quads, tap zones) still count as overlapping after the rounding of their transforms.
    private const float RelativeTolerance = 1e-5f;

    /// <summary>
    /// Slab test of a ray against an axis-aligned box. <paramref name="enter"/> is the distance where the ray
    /// enters (0 when it starts inside), <paramref name="inside"/> whether it starts inside.
    /// </summary>
    public static bool RayAabb(Vector3 origin, Vector3 direction, Vector3 min, Vector3 max, out float enter, out bool inside)
    {
        float tMin = 0f;
        float tMax = float.PositiveInfinity;
        inside = true;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis];
            float d = direction[axis];
            float lo = min[axis];
            float hi = max[axis];
            if (o < lo || o > hi)
            {
                inside = false;
            }

            if (d == 0f)
            {
                if (o < lo || o > hi)
                {
                    enter = 0f;
                    return false;
                }

                continue;
            }

            float t1 = (lo - o) / d;
            float t2 = (hi - o) / d;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                enter = 0f;
                return false;
            }
        }

        enter = tMin;
        return true;
    }

    /// <summary>
    /// Möller–Trumbore: the distance <paramref name="t"/> and barycentric weights (u, v) of corners b and c where
    /// the ray meets triangle (a, b, c). Single-sided triangles are hit only from the front, the side from which
    /// the corners run clockwise; <paramref name="mirrored"/> swaps the sides for transforms that mirror the mesh.
    /// </summary>
    public static bool RayTriangle(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, bool doubleSided, bool mirrored, out float t, out float u, out float v)
    {
        t = u = v = 0f;
        Vector3 e1 = b - a;
        Vector3 e2 = c - a;
        Vector3 p = Vector3.Cross(direction, e2);
        float det = Vector3.Dot(e1, p);

        // det > 0 means the ray meets the clockwise side.
        bool front = mirrored ? det < 0f : det > 0f;
        if ((!doubleSided && !front) || MathF.Abs(det) < 1e-20f || !float.IsFinite(det))
        {
            return false;
        }

        float inv = 1f / det;
        Vector3 s = origin - a;
        u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f)
        {
            return false;
        }

        Vector3 q = Vector3.Cross(s, e1);
        v = Vector3.Dot(direction, q) * inv;
        if (v < 0f || u + v > 1f)
        {
            return false;
        }

        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f;
    }

    /// <summary>The front normal of triangle (a, b, c): the side from which its corners run clockwise.</summary>
    public static Vector3 FrontNormal(Vector3 a, Vector3 b, Vector3 c, bool mirrored)
    {
        Vector3 n = Vector3.Cross(b - a, c - a);
        float length = n.Length();
        if (length <= 0f || !float.IsFinite(length))
        {
            return Vector3.Zero;
        }

        return mirrored ? -n / length : n / length;
    }

    /// <summary>Axis-aligned boxes overlapping or touching, with the relative tolerance.</summary>
    public static bool AabbOverlap(Vector3 minA, Vector3 maxA, Vector3 minB, Vector3 maxB)
    {
        for (int axis = 0; axis < 3; axis++)
        {
            float tol = Tolerance(minA[axis], maxA[axis], minB[axis], maxB[axis]);
            if (maxA[axis] < minB[axis] - tol || maxB[axis] < minA[axis] - tol)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Separating-axis test of two convex pieces given by their corners, the axes of their own faces and their
    /// edge directions. Extra axes never make the answer wrong, so pieces may list more than they need. Touching
    /// counts as overlapping.
    /// </summary>
    public static bool ConvexOverlap(
        ReadOnlySpan<Vector3> pointsA,
        ReadOnlySpan<Vector3> axesA,
        ReadOnlySpan<Vector3> edgesA,
        ReadOnlySpan<Vector3> pointsB,
        ReadOnlySpan<Vector3> axesB,
        ReadOnlySpan<Vector3> edgesB)
    {
        foreach (Vector3 axis in axesA)
        {
            if (Separates(axis, pointsA, pointsB))
            {
                return false;
            }
        }

        foreach (Vector3 axis in axesB)
        {
            if (Separates(axis, pointsA, pointsB))
            {
                return false;
            }
        }

        foreach (Vector3 ea in edgesA)
        {
            foreach (Vector3 eb in edgesB)
            {
                Vector3 axis = Vector3.Cross(ea, eb);
                float length = axis.Length();
                if (length > 1e-12f && float.IsFinite(length) && Separates(axis / length, pointsA, pointsB))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>
    /// Fills the axes and edges of triangle (a, b, c) for <see cref="ConvexOverlap"/>: its normal, the in-plane
    /// normals of its edges (needed when two flat pieces lie in one plane) and its three edges. Returns false for
    /// a triangle without area.
    /// </summary>
    public static bool TrianglePiece(Vector3 a, Vector3 b, Vector3 c, Span<Vector3> axes, Span<Vector3> edges)
    {
        Vector3 n = FrontNormal(a, b, c, mirrored: false);
        if (n == Vector3.Zero)
        {
            return false;
        }

        edges[0] = b - a;
        edges[1] = c - b;
        edges[2] = a - c;
        axes[0] = n;
        for (int i = 0; i < 3; i++)
        {
            axes[i + 1] = Vector3.Normalize(Vector3.Cross(n, edges[i]));
        }

        return true;
    }

    private static bool Separates(Vector3 axis, ReadOnlySpan<Vector3> pointsA, ReadOnlySpan<Vector3> pointsB)
    {
        Project(axis, pointsA, out float minA, out float maxA);
        Project(axis, pointsB, out float minB, out float maxB);
        float tol = Tolerance(minA, maxA, minB, maxB);
        return maxA < minB - tol || maxB < minA - tol;
    }

    private static void Project(Vector3 axis, ReadOnlySpan<Vector3> points, out float min, out float max)
    {
        min = float.PositiveInfinity;
        max = float.NegativeInfinity;
        foreach (Vector3 p in points)
        {
            float d = Vector3.Dot(axis, p);
            min = MathF.Min(min, d);
            max = MathF.Max(max, d);
        }
    }

    private static float Tolerance(float a, float b, float c, float d) =>
        RelativeTolerance * (1f + MathF.Max(MathF.Max(MathF.Abs(a), MathF.Abs(b)), MathF.Max(MathF.Abs(c), MathF.Abs(d))));
}
