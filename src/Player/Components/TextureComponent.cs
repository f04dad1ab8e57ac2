/*
 * Turns a data map into a coloured mesh with materials and puts it under the player's render order
 * manager while enabled. Initialize drives the build: it reads the colour, then calls CreateMesh,
 * which fills the mesh and materials, and CreateRenderer, which hands both to the scene object;
 * subclasses replace either step. Colliders are not part of that path and are built only when
 * CreateCollider is called. Materials come from the pool or are created here, and the per-instance
 * copies, once made, must be kept in step with pool updates until Reset drops them.
 */
using System.Numerics;
using FabletStandartAssets;
using Platform.Core;
using Platform.Physics;
using Platform.Rendering;

namespace Fablet.Components;

/// <summary>
/// A light textured mesh without opacity, visibility or collider bookkeeping, made by the dialogue component for
/// text and bubbles. Same geometry forms as <see cref="MeshComponent"/>; drawn with "DefaultDialog".
/// </summary>
public class TextureComponent : BaseComponent, IRenderOrder
{
    private static readonly BorColor32 White = new(255, 255, 255, 255);

    /// <summary>Set by the creator before <see cref="Initialize"/>.</summary>
    public float opacity = 1f;

    public MeshRenderer? meshRenderer;

    public Collider? meshCollider;

    public MeshFilter? meshFilter;

    public Mesh? mesh;

    public Mesh? colliderMesh;

    public Color32 color = new(255, 255, 255, 255);

    public Color32[] colors = [];

    /// <summary>
    /// One slot per material entry, in entry order; a slot stays null when its entry is null, there
    /// is no pool or the quad's shader is missing.
    /// </summary>
    public Material?[] materials = [];

    /// <summary>
    /// Null until MaterialsClone is first read; Reset destroys the copies and sets it back to null,
    /// so the next read makes new ones.
    /// </summary>
    public Material?[]? materialsClone;

    public int renderOrder;

    public int sortingOrder;

    public int hierarchyIndex;

    public int hieraryIndexParent;

    /// <summary>
    /// -1 means no override; any other value replaces hierarchyIndex in VirtualRenderOrder.
    /// </summary>
    public int hierarchyIndexOverride = -1;

    /// <summary>
    /// Created only for the plain quad form and destroyed with this component, unlike the pool's
    /// materials, which are left alone.
    /// </summary>
    private Material? ownMaterial;

    public virtual int VirtualRenderOrder
    {
        get
        {
            // The render order dominates and the index breaks ties: order 2 with index 7 gives 2.5
            // × 1,000,000 + 7 = 2,500,007. An index of 1,000,000 or more would spill into the next
            // order, and an order above 2146 does not fit an int.
            int index = hierarchyIndexOverride != -1 ? hierarchyIndexOverride : hierarchyIndex;
            return (int)((renderOrder + 0.5) * 1_000_000.0) + index;
        }
    }

    public int SortingOrder
    {
        get => sortingOrder;
        set => sortingOrder = value;
    }

    public virtual int RendererSortingOrder
    {
        // Before a renderer exists the getter falls back to the stored order, while the setter
        // drops its value without storing it.
        get => meshRenderer?.sortingOrder ?? sortingOrder;
        set
        {
            if (meshRenderer is not null)
            {
                meshRenderer.sortingOrder = value;
            }
        }
    }

    /// <summary>Per-instance copies of the materials, made on first request.</summary>
    public Material?[] MaterialsClone
    {
        get
        {
            return materialsClone ??= MaterialCopies.Make(materials, meshRenderer);
        }
    }

    /// <summary>
    /// The node's scene wins; the owner's is used when there is no node or the node has no scene.
    /// </summary>
    public Scene? GetScene() => node?.scene ?? owner?.scene;

    public override void Initialize()
    {
        if (data.Count == 0)
        {
            return;
        }

        // Must precede CreateMesh, which copies this colour into the vertices; opacity set after
        // this point has no effect on them.
        color = MeshDocument.ToColor32(data.GetColor32("color", White, opacity));
        CreateMesh();
        CreateRenderer();
        SortingOrder = renderOrder;
        Constants.Layer? layer = GetScene()?.type switch
        {
            Scene.Type.Popup => Constants.Layer.Popup,
            Scene.Type.HUD => Constants.Layer.HUD,
            Scene.Type.HUDPopup => Constants.Layer.HUDPopup,
            Scene.Type.HUDFullScreenPopup => Constants.Layer.HUDFullScreenPopup,
            _ => null,
        };
        // Other scene types give null and keep the object's current layer.
        if (layer is { } l)
        {
            sceneObject.layer = (int)l;
        }
    }

    public override void Reset()
    {
        if (meshCollider is not null)
        {
            meshCollider.enabled = false;
        }

        SortingOrder = renderOrder;
        // Puts the shared materials back on the renderer, since the copies it may be showing have
        // just been destroyed.
        if (materialsClone is not null)
        {
            foreach (Material? m in materialsClone)
            {
                Destroy(m);
            }

            materialsClone = null;
            if (meshRenderer is not null)
            {
                meshRenderer.sharedMaterials = materials;
            }
        }
    }

    public virtual void CreateRenderer()
    {
        meshFilter = sceneObject.GetComponent<MeshFilter>() ?? sceneObject.AddComponent<MeshFilter>();
        meshFilter.mesh = mesh;
        meshRenderer = sceneObject.AddComponent<MeshRenderer>();
        meshRenderer.sharedMaterials = materials;
    }

    public virtual void CreateCollider()
    {
        if (meshCollider is not null)
        {
            return;
        }

        CreateColliderMesh();
        MeshCollider c = sceneObject.AddComponent<MeshCollider>();
        if (colliderMesh is not null)
        {
            // The collider takes a single triangle list, so the submeshes are joined; they all
            // index the same vertex array.
            var all = new List<int>();
            for (int i = 0; i < colliderMesh.subMeshCount; i++)
            {
                all.AddRange(colliderMesh.GetTriangles(i));
            }

            c.SetTriangles(colliderMesh.vertices, [.. all]);
        }

        // Starts disabled; whoever needs hits has to enable it, and Reset disables it again.
        c.enabled = false;
        meshCollider = c;
    }

    public virtual void CreateColliderMesh()
    {
        if (colliderMesh is not null || mesh is null)
        {
            return;
        }

        colliderMesh = new Mesh { vertices = mesh.vertices, subMeshCount = mesh.subMeshCount };
        for (int i = 0; i < mesh.subMeshCount; i++)
        {
            colliderMesh.SetTriangles(MeshDocument.DoubleSided(mesh.GetTriangles(i)), i);
        }

        colliderMesh.RecalculateBounds();
    }

    public virtual string GetShaderName(BorMap settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        string name = settings.Get("shader", "DefaultDialog");
        // In a popup scene the default becomes "DefaultDialogPopup".
        return GetScene()?.type == Scene.Type.Popup ? name + "Popup" : name;
    }

    public virtual void CreateMesh()
    {
        Vector3[] vertices;
        Vector2[]? uv;
        Vector2[]? uv2 = null;
        int[][] indices;
        // A width alone means a plain quad; if vertices are present too, they win and width is
        // ignored.
        if (data.ContainsKey("width") && !data.ContainsKey("vertices"))
        {
            vertices = MeshDocument.QuadVertices(data.GetFloat("width", 0f), data.GetFloat("height", 0f), data.Get("pivot", Vector2.Zero));
            indices = [MeshDocument.QuadIndices];
            uv = MeshDocument.QuadUv;
            string full = PlayerShaders.Prefix + GetShaderName(data);
            if (PlayerShaders.Exists(full))
            {
                ownMaterial = new Material(Shader.Find(full)) { name = full };
            }
            else
            {
                Log.Error("Shader not found: " + full);
            }

            materials = [ownMaterial];
        }
        else
        {
            // Replaces the component's data with the variant for the player's locale, so the
            // material, shader and geometry reads below all see the same variant.
            data = MeshDocument.ChooseVariant(data, PlayerServices.PlayerOf(this)?.locale);
            BorMap?[] entries = MeshDocument.Materials(data);
            MaterialPool? pool = PlayerServices.MaterialPoolOf(PlayerServices.PlayerOf(this));
            string shader = GetShaderName(data);
            materials = new Material?[entries.Length];
            for (int i = 0; i < entries.Length; i++)
            {
                if (entries[i] is { } entry)
                {
                    // The slot number is registered with the callback, so OnMaterialUpdate knows
                    // which copy to refresh.
                    materials[i] = pool?.Register<int>(owner ?? node, shader, entry.Get("key", string.Empty), entry.Get<string?>("key2", null), OnMaterialUpdate, i);
                }
            }

            vertices = MeshDocument.Vertices(data);
            indices = MeshDocument.Indices(data);
            uv = MeshDocument.Uv(data, "uv0");
            uv2 = MeshDocument.Uv(data, "uv1");
        }

        colors = new Color32[vertices.Length];
        Array.Fill(colors, color);
        mesh = new Mesh { name = sceneObject.name };
        MeshDocument.Fill(mesh, vertices, uv, uv2, indices, colors);
    }

    protected override void OnEnable()
    {
        if (node is not null && PlayerServices.RenderOrderManagerOf(PlayerServices.PlayerOf(this)) is { } manager)
        {
            manager.Register(this);
            manager.UpdatePosition(this);
            manager.UpdateAll();
        }
    }

    protected override void OnDisable()
    {
        if (node is not null && PlayerServices.RenderOrderManagerOf(PlayerServices.PlayerOf(this)) is { } manager)
        {
            manager.UnRegister(this);
            manager.UpdateAll();
        }
    }

    protected override void OnDestroy()
    {
        if (materialsClone is not null)
        {
            foreach (Material? m in materialsClone)
            {
                Destroy(m);
            }
        }

        Destroy(ownMaterial);
        Destroy(mesh);
        Destroy(colliderMesh);
        Destroy(meshCollider);
    }

    private void OnMaterialUpdate(Material material, int index)
    {
        // Copies do not follow changes to the pool's material, so its properties are carried over
        // here; without copies there is nothing to do.
        if (materialsClone is not null && index >= 0 && index < materialsClone.Length && materialsClone[index] is { } copy)
        {
            copy.CopyPropertiesFromMaterial(material);
            if (meshRenderer is not null)
            {
                meshRenderer.sharedMaterials = materialsClone;
            }
        }
    }
}
