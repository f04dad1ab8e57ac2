using System.Numerics;
using FabletStandartAssets;
using Platform.Rendering;

namespace Fablet.Components;

/// <summary>
/// Reads geometry settings maps. Values of the wrong kind count as absent, so a damaged record draws less
/// instead of breaking its scene.
/// </summary>
public static class MeshDocument
{
    /// <summary>
    /// The map to build from: a map without "materials" holds variants per locale, and the one for
    /// <paramref name="locale"/> is chosen when present, else the one under "default"; otherwise the map itself.
    /// </summary>
    public static BorMap ChooseVariant(BorMap data, string? locale)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.ContainsKey("materials"))
        {
            return data;
        }

        if (!string.IsNullOrEmpty(locale) && data.TryGetValue(locale, out BorValue own) && own.Kind == BorKind.Map)
        {
            return own.AsMap;
        }

        return data.TryGetValue(Player.DefaultLocale, out BorValue fallback) && fallback.Kind == BorKind.Map ? fallback.AsMap : data;
    }

    public static Vector3[] Vertices(BorMap data, string key = "vertices") => data.Get<Vector3[]>(key, []);

    /// <summary>A uv set, or null when absent.</summary>
    public static Vector2[]? Uv(BorMap data, string key) => data.Get<Vector2[]?>(key, null);

    /// <summary>One index array per sub-mesh; an entry may be an integer array or a list of integers.</summary>
    public static int[][] Indices(BorMap data, string key = "indices")
    {
        if (!data.TryGetValue(key, out BorValue value))
        {
            return [];
        }

        if (value.Kind == BorKind.IntArray)
        {
            return [value.AsIntArray];
        }

        if (value.Kind != BorKind.List)
        {
            return [];
        }

        var result = new List<int[]>();
        foreach (BorValue entry in value.AsList)
        {
            if (entry.Kind == BorKind.IntArray)
            {
                result.Add(entry.AsIntArray);
            }
            else if (entry.Kind == BorKind.List)
            {
                result.Add([.. entry.AsList.Where(v => v.Kind == BorKind.Integer).Select(v => v.AsInt)]);
            }
            else
            {
                result.Add([]);
            }
        }

        return [.. result];
    }

    /// <summary>The entries of "materials" that are maps, in order (others keep their slot as null).</summary>
    public static BorMap?[] Materials(BorMap data)
    {
        if (!data.TryGetValue("materials", out BorValue value) || value.Kind != BorKind.List)
        {
            return [];
        }

        return [.. value.AsList.Select(v => v.Kind == BorKind.Map ? v.AsMap : null)];
    }

    /// <summary>A list of strings (other entries skipped).</summary>
    public static string[] Strings(BorMap data, string key)
    {
        if (!data.TryGetValue(key, out BorValue value) || value.Kind != BorKind.List)
        {
            return [];
        }

        return [.. value.AsList.Where(v => v.Kind == BorKind.String).Select(v => v.AsString)];
    }

    public static Color32 ToColor32(BorColor32 c) => new(c.r, c.g, c.b, c.a);

    /// <summary>The vertices of the short quad form: w × h around the pivot, counter-clockwise from bottom left.</summary>
    public static Vector3[] QuadVertices(float w, float h, Vector2 pivot) =>
    [
        new(-w / 2 + pivot.X, -h / 2 + pivot.Y, 0f),
        new(w / 2 + pivot.X, -h / 2 + pivot.Y, 0f),
        new(w / 2 + pivot.X, h / 2 + pivot.Y, 0f),
        new(-w / 2 + pivot.X, h / 2 + pivot.Y, 0f),
    ];

    public static readonly int[] QuadIndices = [0, 1, 2, 0, 2, 3];

    public static readonly Vector2[] QuadUv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];

    /// <summary>Fills <paramref name="mesh"/> (cleared first) and recomputes its bounds.</summary>
    public static void Fill(Mesh mesh, Vector3[] vertices, Vector2[]? uv, Vector2[]? uv2, int[][] subMeshes, Color32[]? colors)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.Clear();
        mesh.vertices = vertices;
        mesh.uv = uv ?? [];
        mesh.uv2 = uv2 ?? [];
        if (colors is not null)
        {
            mesh.colors32 = colors;
        }

        mesh.subMeshCount = Math.Max(1, subMeshes.Length);
        for (int i = 0; i < subMeshes.Length; i++)
        {
            mesh.SetTriangles(Checked(subMeshes[i], vertices.Length), i);
        }

        mesh.RecalculateBounds();
    }

    /// <summary>
    /// The collider form of a mesh's index lists: after the n indices of each sub-mesh, every triangle (a, b, c)
    /// again as (b, a, c), so a ray hits it from either side.
    /// </summary>
    public static int[] DoubleSided(int[] indices)
    {
        ArgumentNullException.ThrowIfNull(indices);
        int usable = indices.Length - (indices.Length % 3);
        var result = new int[usable * 2];
        Array.Copy(indices, result, usable);
        for (int i = 0; i < usable; i += 3)
        {
            result[usable + i] = indices[i + 1];
            result[usable + i + 1] = indices[i];
            result[usable + i + 2] = indices[i + 2];
        }

        return result;
    }

    // Triangles pointing outside the vertex list are dropped here, so every later user of the mesh can trust it.
    private static int[] Checked(int[] indices, int vertexCount)
    {
        int usable = indices.Length - (indices.Length % 3);
        var kept = new List<int>(usable);
        for (int i = 0; i < usable; i += 3)
        {
            if ((uint)indices[i] < (uint)vertexCount && (uint)indices[i + 1] < (uint)vertexCount && (uint)indices[i + 2] < (uint)vertexCount)
            {
                kept.Add(indices[i]);
                kept.Add(indices[i + 1]);
                kept.Add(indices[i + 2]);
            }
        }

        if (kept.Count != indices.Length)
        {
            Platform.Core.Log.Error("Mesh: " + ((indices.Length - kept.Count + 2) / 3) + " triangles with indices outside the " + vertexCount + " vertices are dropped");
        }

        return [.. kept];
    }
}
