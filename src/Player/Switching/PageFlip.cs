using System.Numerics;
using Platform.Core;
using Platform.Rendering;

namespace Fablet;

/// <summary>
/// A page that curls away: a grid of <see cref="COLUMNS"/> × <see cref="ROWS"/> cells over the page's rectangle,
/// textured with a capture of the screen and bent by <see cref="fn"/> as <see cref="Time"/> goes from 0 to 1.
/// The grid starts at the page's lower left corner, in the page object's space.
/// </summary>
public class PageFlip : Behaviour
{
    public const int COLUMNS = 20;

    public const int ROWS = 20;

    public Vector3[] vertices = new Vector3[(COLUMNS + 1) * (ROWS + 1)];

    public Vector3[] normals = new Vector3[(COLUMNS + 1) * (ROWS + 1)];

    public Texture? m_Texture;

    public Rect m_UVRect = new(0f, 0f, 1f, 1f);

    /// <summary>The page's shadow, turned and moved with the curl.</summary>
    public Transform? shadowTransform;

    public float time = -1f;

    /// <summary>Size of the page in the page object's units.</summary>
    public Vector2 size = new(1f, 1f);

    private Mesh? mesh;
    private Material? material;

    public Texture? texture
    {
        get => m_Texture;
        set
        {
            m_Texture = value;
            if (material is not null)
            {
                material.mainTexture = value;
            }
        }
    }

    public Rect uvRect
    {
        get => m_UVRect;
        set
        {
            m_UVRect = value;
            Rebuild();
        }
    }

    /// <summary>How far the page has curled, 0 to 1.</summary>
    public float Time
    {
        get => time;
        set
        {
            float t = Math.Clamp(value, 0f, 1f);
            if (t == time)
            {
                return;
            }

            time = t;
            if (shadowTransform is not null)
            {
                shadowTransform.localRotation = EulerAngles.ToQuaternion(0f, 0f, (Lerp(-6.25f, -4.5f, t) * 57.29578f) - 95f);
                shadowTransform.localPosition = new Vector3(Lerp(1000f, -1700f, t), Lerp(-1000f, 900f, t), 1f);
            }

            Rebuild();
        }
    }

    /// <summary>
    /// Where the grid point (x, y) of a page of <paramref name="width"/> lies at curl <paramref name="t"/>: left of
    /// the curl line it stays where it is, right of it it rolls over a curve that widens as t grows.
    /// </summary>
    public static Vector3 fn(float x, float y, float width, float height, float t)
    {
        _ = height;
        if (width <= 0f)
        {
            return new Vector3(x, y, 0f);
        }

        float u = (x / width) - t;
        float a = MathF.Max(0f, t + (2f * u));
        return new Vector3(((u * MathF.Cos(a)) + t) * width, y, u * MathF.Sin(a) * width);
    }

    public Vector3 fn(float x, float y, float width, float height) => fn(x, y, width, height, Math.Max(time, 0f));

    /// <summary>The mesh that is drawn (built on first use).</summary>
    public Mesh Mesh
    {
        get
        {
            EnsureMesh();
            return mesh!;
        }
    }

    protected override void Awake() => EnsureMesh();

    protected override void OnDestroy()
    {
        if (mesh is not null)
        {
            DestroyImmediate(mesh);
        }

        if (material is not null)
        {
            DestroyImmediate(material);
        }
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private void EnsureMesh()
    {
        if (mesh is not null)
        {
            return;
        }

        mesh = new Mesh { name = "PageFlip" };
        material = new Material(Shader.Default) { mainTexture = m_Texture };
        MeshFilter filter = GetComponent<MeshFilter>() ?? sceneObject.AddComponent<MeshFilter>();
        filter.sharedMesh = mesh;
        MeshRenderer renderer = GetComponent<MeshRenderer>() ?? sceneObject.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        var triangles = new int[COLUMNS * ROWS * 6];
        int k = 0;
        for (int row = 0; row < ROWS; row++)
        {
            for (int col = 0; col < COLUMNS; col++)
            {
                int i = (row * (COLUMNS + 1)) + col;
                triangles[k++] = i;
                triangles[k++] = i + COLUMNS + 1;
                triangles[k++] = i + 1;
                triangles[k++] = i + 1;
                triangles[k++] = i + COLUMNS + 1;
                triangles[k++] = i + COLUMNS + 2;
            }
        }

        Rebuild();
        mesh.triangles = triangles;
    }

    private void Rebuild()
    {
        if (mesh is null)
        {
            return;
        }

        float t = Math.Max(time, 0f);
        var uv = new Vector2[vertices.Length];
        for (int row = 0; row <= ROWS; row++)
        {
            for (int col = 0; col <= COLUMNS; col++)
            {
                int i = (row * (COLUMNS + 1)) + col;
                float fx = col / (float)COLUMNS;
                float fy = row / (float)ROWS;
                vertices[i] = fn(fx * size.X, fy * size.Y, size.X, size.Y, t);
                float a = MathF.Max(0f, t + (2f * (fx - t)));
                normals[i] = new Vector3(MathF.Sin(a), 0f, -MathF.Cos(a));
                uv[i] = new Vector2(m_UVRect.x + (fx * m_UVRect.width), m_UVRect.y + (fy * m_UVRect.height));
            }
        }

        mesh.vertices = vertices;
        mesh.uv = uv;
        mesh.RecalculateBounds();
    }
}
