using System.Numerics;
using Platform.Core;

namespace Platform.Physics;

/// <summary>Where a ray met a collider.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance, Vector3 barycentricCoordinate, int triangleIndex)
    {
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
        this.barycentricCoordinate = barycentricCoordinate;
        this.triangleIndex = triangleIndex;
    }

    /// <summary>The collider that was hit; null in an empty hit.</summary>
    public Collider? collider { get; }

    /// <summary>The transform of the collider's object.</summary>
    public Transform? transform => collider?.transform;

    /// <summary>The collider's object.</summary>
    public SceneObject? sceneObject => collider?.sceneObject;

    /// <summary>The hit point in world space.</summary>
    public Vector3 point { get; }

    /// <summary>Unit world normal of the surface at the hit, facing the ray (also for the back of a double-sided mesh).</summary>
    public Vector3 normal { get; }

    /// <summary>Distance from the ray's origin to <see cref="point"/>.</summary>
    public float distance { get; }

    /// <summary>
    /// Weights of the hit triangle's three corners (in index order) at the hit point; zero for shapes other than meshes.
    /// </summary>
    public Vector3 barycentricCoordinate { get; }

    /// <summary>Index of the hit triangle (its first index is at 3 × this value in the index array); −1 for other shapes.</summary>
    public int triangleIndex { get; }
}
