using System.Numerics;
using Platform.Core;

namespace Platform.Physics;

/// <summary>
/// A box given by its <see cref="center"/> and <see cref="size"/> in the object's local space; it turns, scales
/// (and, under rotated non-uniform parents, shears) with the object. A size of zero on one axis makes a flat
/// rectangle, as tap zones use. A ray starting inside the box does not hit it.
/// </summary>
public sealed class BoxCollider : Collider
{
    [SerializeField]
    private Vector3 centerValue;

    [SerializeField]
    private Vector3 sizeValue = Vector3.One;

    // World-space shape: eight corners, up to three edge vectors and the face axes of the separating-axis test.
    private readonly Vector3[] corners = new Vector3[8];
    private readonly Vector3[] edges = new Vector3[3];
    private readonly Vector3[] axes = new Vector3[6];
    private int edgeCount;
    private int axisCount;
    private Matrix4x4 worldToLocal;
    private Matrix4x4 normalToWorld;
    private bool invertible;

    private BoxCollider()
    {
    }

    /// <summary>Centre of the box in local space.</summary>
    public Vector3 center
    {
        get => centerValue;
        set
        {
            centerValue = value;
            ShapeChanged();
        }
    }

    /// <summary>Size of the box in local space; negative components are taken as positive.</summary>
    public Vector3 size
    {
        get => sizeValue;
        set
        {
            sizeValue = value;
            ShapeChanged();
        }
    }

    internal ReadOnlySpan<Vector3> Corners => corners;

    internal ReadOnlySpan<Vector3> Edges => edges.AsSpan(0, edgeCount);

    internal ReadOnlySpan<Vector3> Axes => axes.AsSpan(0, axisCount);

    private protected override Bounds RebuildWorld(Matrix4x4 localToWorld)
    {
        Vector3 half = Vector3.Abs(sizeValue) * 0.5f;
        Vector3 origin = Vector3.Transform(centerValue - half, localToWorld);
        Vector3 a0 = Vector3.TransformNormal(new Vector3(half.X * 2f, 0f, 0f), localToWorld);
        Vector3 a1 = Vector3.TransformNormal(new Vector3(0f, half.Y * 2f, 0f), localToWorld);
        Vector3 a2 = Vector3.TransformNormal(new Vector3(0f, 0f, half.Z * 2f), localToWorld);
        for (int i = 0; i < 8; i++)
        {
            corners[i] = origin + ((i & 1) != 0 ? a0 : Vector3.Zero) + ((i & 2) != 0 ? a1 : Vector3.Zero) + ((i & 4) != 0 ? a2 : Vector3.Zero);
        }

        edgeCount = 0;
        foreach (Vector3 e in (ReadOnlySpan<Vector3>)[a0, a1, a2])
        {
            if (e.LengthSquared() > 0f)
            {
                edges[edgeCount++] = e;
            }
        }

        // Face normals; a flat box adds the in-plane normals of its sides, which its degenerate faces lack.
        axisCount = 0;
        AddAxis(Vector3.Cross(a1, a2));
        AddAxis(Vector3.Cross(a2, a0));
        AddAxis(Vector3.Cross(a0, a1));
        if (axisCount == 1)
        {
            Vector3 n = axes[0];
            for (int i = 0; i < edgeCount; i++)
            {
                AddAxis(Vector3.Cross(n, edges[i]));
            }
        }

        invertible = Matrix4x4.Invert(localToWorld, out worldToLocal);
        normalToWorld = Matrix4x4.Transpose(worldToLocal);

        Vector3 min = corners[0];
        Vector3 max = corners[0];
        foreach (Vector3 c in corners)
        {
            min = Vector3.Min(min, c);
            max = Vector3.Max(max, c);
        }

        return Bounds.FromMinMax(min, max);
    }

    private protected override bool RaycastShape(Ray ray, float maxDistance, out RaycastHit hitInfo)
    {
        hitInfo = default;
        if (!invertible)
        {
            // An object scaled to nothing on some axis cannot be hit.
            return false;
        }

        // The map to local space is affine, so the ray's parameter (its world distance) carries over unchanged.
        Vector3 o = Vector3.Transform(ray.origin, worldToLocal);
        Vector3 d = Vector3.TransformNormal(ray.direction, worldToLocal);
        Vector3 half = Vector3.Abs(sizeValue) * 0.5f;
        Vector3 min = centerValue - half;
        Vector3 max = centerValue + half;

        float tEnter = float.NegativeInfinity;
        float tExit = float.PositiveInfinity;
        int enterAxis = -1;
        for (int axis = 0; axis < 3; axis++)
        {
            if (d[axis] == 0f)
            {
                if (o[axis] < min[axis] || o[axis] > max[axis])
                {
                    return false;
                }

                continue;
            }

            float t1 = (min[axis] - o[axis]) / d[axis];
            float t2 = (max[axis] - o[axis]) / d[axis];
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            if (t1 > tEnter)
            {
                tEnter = t1;
                enterAxis = axis;
            }

            tExit = MathF.Min(tExit, t2);
        }

        // Starting inside (tEnter < 0) is no hit; neither is a box behind the ray or beyond its length.
        if (enterAxis < 0 || tEnter < 0f || tEnter > tExit || tEnter > maxDistance || !float.IsFinite(tEnter))
        {
            return false;
        }

        var localNormal = Vector3.Zero;
        localNormal[enterAxis] = d[enterAxis] > 0f ? -1f : 1f;
        Vector3 normal = Vector3.TransformNormal(localNormal, normalToWorld);
        float length = normal.Length();
        normal = length > 0f ? normal / length : -ray.direction;
        hitInfo = new RaycastHit(this, ray.GetPoint(tEnter), normal, tEnter, Vector3.Zero, -1);
        return true;
    }

    private void AddAxis(Vector3 axis)
    {
        float length = axis.Length();
        if (length > 0f && float.IsFinite(length))
        {
            axes[axisCount++] = axis / length;
        }
    }
}
