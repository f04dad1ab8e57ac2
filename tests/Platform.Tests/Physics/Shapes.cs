using System.Numerics;
using Platform.Core;
using Platform.Physics;

namespace Platform.Tests.Physics;

/// <summary>Scene objects with colliders for the physics tests.</summary>
internal static class Shapes
{
    /// <summary>Corners of a unit quad in the xy plane.</summary>
    public static readonly Vector3[] QuadVertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0)];

    /// <summary>Two triangles running clockwise seen from −z, so the quad faces a viewer looking along +z.</summary>
    public static readonly int[] QuadIndices = [0, 3, 1, 3, 0, 2];

    public static MeshCollider Quad(string name, Vector3 position, Transform? parent = null, bool doubleSided = false, int layer = 0)
    {
        var o = new SceneObject(name) { layer = layer };
        if (parent is not null)
        {
            o.transform.SetParent(parent, false);
        }

        o.transform.localPosition = position;
        MeshCollider c = o.AddComponent<MeshCollider>();
        c.SetTriangles(QuadVertices, QuadIndices);
        c.doubleSided = doubleSided;
        return c;
    }

    public static BoxCollider Box(string name, Vector3 position, Vector3 size, bool isTrigger = false, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null)
        {
            o.transform.SetParent(parent, false);
        }

        o.transform.localPosition = position;
        BoxCollider c = o.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = isTrigger;
        return c;
    }

    /// <summary>A ray from 10 units in front of the xy plane along +z through (x, y).</summary>
    public static Ray Forward(float x = 0f, float y = 0f) => new(new Vector3(x, y, -10f), Vector3.UnitZ);
}
