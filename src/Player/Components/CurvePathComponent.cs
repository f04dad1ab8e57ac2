using System.Numerics;
using FabletStandartAssets;
using Platform.Core;
using Platform.Rendering;

namespace Fablet.Components;

/// <summary>
/// A polyline through control points ("curvepath"), optionally smoothed by corner cutting, with look-up by
/// distance along it. The path action moves nodes along it; particle emitters fly along it or emit from it.
/// It draws itself as a thin line.
/// </summary>
public class CurvePathComponent : MeshComponent
{
    /// <summary>Most smoothing passes; each doubles the points, so more would only cost memory.</summary>
    public const int MAX_SMOOTHNESS = 10;

    /// <summary>Most points smoothing may produce.</summary>
    public const int MAX_POINTS = 65_536;

    public bool closed;

    public bool localMode;

    public int smoothness;

    /// <summary>The control points.</summary>
    public Vector3[] vertexes = [];

    public List<Curve> curves = [];

    public bool isSmoothed;

    public float totalLength;

    private Material? lineMaterial;

    /// <summary>Length of the whole path.</summary>
    public float LineLength => totalLength;

    public override void Initialize()
    {
        Build();
        base.Initialize();
    }

    /// <summary>Reads the settings and builds the path again.</summary>
    public void Prepare() => Build();

    /// <summary>The world position at distance <paramref name="d"/> along the path (clamped to the path).</summary>
    public Vector3 GetPointAt(float d)
    {
        Vector3 origin = transform.position;
        if (curves.Count == 0)
        {
            return origin;
        }

        d = Math.Clamp(float.IsFinite(d) ? d : 0f, 0f, totalLength);
        Curve c = curves[^1];
        foreach (Curve candidate in curves)
        {
            if (d <= candidate.curveLength)
            {
                c = candidate;
                break;
            }
        }

        Vector3 p = Vector3.Lerp(c.start, c.end, 1f - ((c.curveLength - d) / c.length));
        Vector3 e = EulerAngles.FromQuaternion(transform.rotation);
        return Vector3.Transform(p, EulerAngles.ToQuaternion(-e)) + origin;
    }

    /// <summary>The offset of the point at <paramref name="d"/> from the path's first point.</summary>
    public Vector3 GetPointAtWithZeroOffset(float d) => GetPointAt(d) - (curves.Count > 0 ? curves[0].start : Vector3.Zero);

    /// <summary>The path as a thin line of quads, moved so that its first point lies at <paramref name="startPoint"/>.</summary>
    public Mesh GetMeshWithOffset(Vector3 startPoint)
    {
        Vector3 offset = curves.Count > 0 ? startPoint - curves[0].start : startPoint;
        var k = new Vector3(0.01f, 0.01f, 0f);
        var vertices = new Vector3[curves.Count * 4];
        var indices = new int[curves.Count * 6];
        for (int i = 0; i < curves.Count; i++)
        {
            Curve c = curves[i];
            vertices[(4 * i) + 0] = c.start - k + offset;
            vertices[(4 * i) + 1] = c.start + k + offset;
            vertices[(4 * i) + 2] = c.end - k + offset;
            vertices[(4 * i) + 3] = c.end + k + offset;
            indices[(6 * i) + 0] = 4 * i;
            indices[(6 * i) + 1] = (4 * i) + 1;
            indices[(6 * i) + 2] = (4 * i) + 2;
            indices[(6 * i) + 3] = (4 * i) + 1;
            indices[(6 * i) + 4] = (4 * i) + 3;
            indices[(6 * i) + 5] = (4 * i) + 2;
        }

        var lineColors = new Color32[vertices.Length];
        Array.Fill(lineColors, color);
        var m = new Mesh { name = sceneObject.name + " path" };
        m.vertices = vertices;
        m.colors32 = lineColors;
        m.SetTriangles(indices, 0);
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// The points of the path: the control points, or, with a smoothness above 1, the control points with their
    /// corners cut smoothness − 1 times (at most <see cref="MAX_SMOOTHNESS"/> − 1 passes and
    /// <see cref="MAX_POINTS"/> points).
    /// </summary>
    public Vector3[] MakeSmoothCurve()
    {
        if (isSmoothed || smoothness <= 1 || vertexes.Length < 2)
        {
            return vertexes;
        }

        int passes = smoothness - 1;
        if (smoothness > MAX_SMOOTHNESS)
        {
            Log.Warning("Curve path \"" + name + "\": smoothness " + smoothness + " lowered to " + MAX_SMOOTHNESS);
            passes = MAX_SMOOTHNESS - 1;
        }

        var points = new List<Vector3>(vertexes);
        for (int pass = 0; pass < passes; pass++)
        {
            int produced = (2 * (points.Count - 1)) + (closed ? 1 : 0);
            if (produced > MAX_POINTS)
            {
                Log.Warning("Curve path \"" + name + "\": smoothing stopped at " + points.Count + " points");
                break;
            }

            var next = new List<Vector3>(produced);
            for (int i = 0; i + 1 < points.Count; i++)
            {
                next.Add(Vector3.Lerp(points[i], points[i + 1], 0.25f));
                next.Add(Vector3.Lerp(points[i], points[i + 1], 0.75f));
            }

            if (closed)
            {
                next.Add(next[0]);
            }

            points = next;
        }

        if (!closed)
        {
            points.Insert(0, vertexes[0]);
            points.Add(vertexes[^1]);
        }

        return [.. points];
    }

    public override void CreateMesh()
    {
        string full = PlayerShaders.Prefix + GetShaderName(data);
        if (PlayerShaders.Exists(full))
        {
            lineMaterial = new Material(Shader.Find(full)) { name = full };
        }
        else
        {
            Log.Error("Shader not found: " + full);
        }

        materials = [lineMaterial];
        mesh = GetMeshWithOffset(curves.Count > 0 ? curves[0].start : Vector3.Zero);
        colors = mesh.colors32;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Destroy(lineMaterial);
        lineMaterial = null;
    }

    private void Build()
    {
        closed = data.Get("closed", false);
        localMode = data.Get("localMode", false);
        smoothness = data.GetInt("smooth", 0);
        vertexes = ReadPoints(data);
        isSmoothed = false;
        Vector3[] points = MakeSmoothCurve();
        curves = [];
        totalLength = 0f;
        for (int i = 0; i + 1 < points.Length; i++)
        {
            float length = Vector3.Distance(points[i], points[i + 1]);

            // Two equal points in a row make a segment of no length, which the look-up by distance divides by.
            if (!(length > 0f) || !float.IsFinite(length))
            {
                continue;
            }

            totalLength += length;
            curves.Add(new Curve(points[i], points[i + 1], length, totalLength));
        }

        isSmoothed = true;
    }

    private static Vector3[] ReadPoints(BorMap settings)
    {
        if (!settings.TryGetValue("vertexes", out BorValue value))
        {
            return [];
        }

        return value.Kind switch
        {
            BorKind.Vector3Array => (Vector3[])value.AsVector3Array.Clone(),
            BorKind.List => [.. value.AsList.Where(v => v.Kind == BorKind.Vector3).Select(v => v.AsVector3)],
            _ => [],
        };
    }

    /// <summary>One straight piece of the path and the path's length up to its end.</summary>
    public sealed record Curve(Vector3 start, Vector3 end, float length, float curveLength);
}
