/*
 * Stores geometry as separate arrays that setters replace whole, raising version through Changed.
 * Index lists pass through Checked, which copies them and trims them to whole triangles. Renderers
 * read the arrays through the internal spans without copying. The arrays' lengths are not matched
 * against each other here, nor are index values matched against the vertex count;
 * RenderContext.DrawMesh copes with both. Setting vertices leaves bounds alone, so call
 * RecalculateBounds afterwards or assign bounds directly.
 */
using System.Numerics;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// Triangle geometry: vertices with uv, a second uv set and colours, and one index list per sub-mesh. Arrays are
/// copied in and out, so changing a returned array changes nothing until it is set again. Renderers draw a
/// sub-mesh with the material of the same index.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] vertexArray = [];
    private Vector2[] uvArray = [];
    private Vector2[] uv2Array = [];
    private Color[] colorArray = [];
    /// <summary>
    /// Starts with one empty sub-mesh. The lower limit in subMeshCount and the reset in Clear keep
    /// at least one, so sub-mesh 0 exists at any time.
    /// </summary>
    private int[][] subMeshes = [[]];
    private string meshName = string.Empty;

    public Mesh()
        : base(Engine.Current)
    {
    }

    public override string name
    {
        get => meshName;
        set => meshName = value ?? string.Empty;
    }

    public Vector3[] vertices
    {
        get => (Vector3[])vertexArray.Clone();
        set
        {
            // The clone cuts the link to the caller's array, so later edits there don't bypass
            // version. Null becomes an empty array, which keeps the getters and spans free of null
            // checks.
            vertexArray = (Vector3[]?)value?.Clone() ?? [];
            Changed();
        }
    }

    public Vector2[] uv
    {
        get => (Vector2[])uvArray.Clone();
        set
        {
            uvArray = (Vector2[]?)value?.Clone() ?? [];
            Changed();
        }
    }

    public Vector2[] uv2
    {
        get => (Vector2[])uv2Array.Clone();
        set
        {
            uv2Array = (Vector2[]?)value?.Clone() ?? [];
            Changed();
        }
    }

    public Color[] colors
    {
        get => (Color[])colorArray.Clone();
        set
        {
            colorArray = (Color[]?)value?.Clone() ?? [];
            Changed();
        }
    }

    public Color32[] colors32
    {
        get => Array.ConvertAll(colorArray, Color32.FromColor);
        // Null is handled first because ConvertAll throws on it; the colors setter then stores the
        // converted array and raises version.
        set => colors = value is null ? [] : Array.ConvertAll(value, c => (Color)c);
    }

    /// <summary>Indices of sub-mesh 0; setting makes the mesh one sub-mesh.</summary>
    public int[] triangles
    {
        get => GetTriangles(0);
        set
        {
            // Replaces the whole list of sub-meshes, so those from index 1 up are lost;
            // SetTriangles with index 0 keeps them.
            subMeshes = [Checked(value, 0)];
            Changed();
        }
    }

    public int vertexCount => vertexArray.Length;

    public int subMeshCount
    {
        get => subMeshes.Length;
        set
        {
            // Growing adds empty lists and shrinking drops the last ones: going from 3 to 2 loses
            // sub-mesh 2 for good. Zero or a negative count gives one sub-mesh.
            int n = Math.Max(1, value);
            int[][] next = new int[n][];
            for (int i = 0; i < n; i++)
            {
                next[i] = i < subMeshes.Length ? subMeshes[i] : [];
            }

            subMeshes = next;
            Changed();
        }
    }

    public MeshBounds bounds { get; set; }

    /// <summary>Bumped on every change of the geometry.</summary>
    public int version { get; private set; }

    /// <summary>
    /// No copy is made. Setters swap in a new array, so a span taken before a change goes on
    /// showing the old vertices.
    /// </summary>
    internal ReadOnlySpan<Vector3> VertexSpan => vertexArray;

    internal ReadOnlySpan<Vector2> UvSpan => uvArray;

    internal ReadOnlySpan<Vector2> Uv2Span => uv2Array;

    internal ReadOnlySpan<Color> ColorSpan => colorArray;

    /// <summary>
    /// The cast to uint turns a negative index into a huge number (-1 becomes 4294967295), so one
    /// comparison rejects both ends; a sub-mesh out of range reads as empty.
    /// </summary>
    internal ReadOnlySpan<int> IndexSpan(int subMesh) => (uint)subMesh < (uint)subMeshes.Length ? subMeshes[subMesh] : [];

    public int[] GetTriangles(int subMesh) => (uint)subMesh < (uint)subMeshes.Length ? (int[])subMeshes[subMesh].Clone() : [];

    public int[] GetIndices(int subMesh) => GetTriangles(subMesh);

    /// <summary>Sets the indices of one sub-mesh (three per triangle), adding sub-meshes as needed.</summary>
    public void SetTriangles(int[] indices, int subMesh)
    {
        if (subMesh < 0)
        {
            Log.Error("Mesh \"" + meshName + "\": sub-mesh index below 0");
            return;
        }

        if (subMesh >= subMeshes.Length)
        {
            // Any gap is filled with empty lists: index 3 on a mesh with one sub-mesh leaves 1 and
            // 2 empty. The setter calls Changed too, so version rises by two on this path.
            subMeshCount = subMesh + 1;
        }

        subMeshes[subMesh] = Checked(indices, subMesh);
        Changed();
    }

    public void SetIndices(int[] indices, int subMesh) => SetTriangles(indices, subMesh);

    public void RecalculateBounds()
    {
        if (vertexArray.Length == 0)
        {
            bounds = default;
            return;
        }

        // Seeded with a real vertex, because starting from zero would stretch the box to the
        // origin. Vertices from x = 2 to x = 6 give centre 4 and size 4.
        Vector3 min = vertexArray[0];
        Vector3 max = min;
        foreach (Vector3 v in vertexArray)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        bounds = new MeshBounds((min + max) * 0.5f, max - min);
    }

    public void Clear()
    {
        vertexArray = [];
        uvArray = [];
        uv2Array = [];
        colorArray = [];
        subMeshes = [[]];
        bounds = default;
        Changed();
    }

    /// <summary>Marks the mesh changed after its arrays were edited through the setters (kept for callers' habits).</summary>
    public void UploadMeshData(bool markNoLongerReadable = false)
    {
        _ = markNoLongerReadable;
        Changed();
    }

    private int[] Checked(int[]? indices, int subMesh)
    {
        if (indices is null)
        {
            return [];
        }

        // Rounds down to whole triangles: 8 indices leave a remainder of 2, so 6 are kept and the
        // last 2 are logged and dropped.
        int usable = indices.Length - (indices.Length % 3);
        if (usable != indices.Length)
        {
            Log.Error("Mesh \"" + meshName + "\": sub-mesh " + subMesh + " has " + indices.Length + " indices, not a multiple of 3; the rest is dropped");
        }

        var copy = new int[usable];
        Array.Copy(indices, copy, usable);
        return copy;
    }

    private void Changed() => version++;
}
