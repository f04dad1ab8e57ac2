using System.Numerics;
using FabletStandartAssets;
using Platform.Core;
using Platform.Physics;
using Platform.Rendering;

namespace Fablet.Components;

/// <summary>
/// A textured, coloured mesh or quad on a node (key "mesh"): geometry from the settings, shared materials from the
/// material pool, opacity carried in the vertex colours, a collider made only when something needs hit-testing,
/// and overlap triggers for the intersection actions. Most visible components build on it.
/// </summary>
public class MeshComponent : BaseComponent, INodeMesh, IRenderOrder, IPhysicsRaycastable
{
    private static readonly BorColor32 White = new(255, 255, 255, 255);

    public float opacity = 1f;

    public float defaultOpacity = 1f;

    public MeshRenderer? meshRenderer;

    /// <summary>The hit-test shape (a mesh collider, or a box for tap zones); made lazily.</summary>
    public Collider? meshCollider;

    public MeshFilter? meshFilter;

    public Mesh? mesh;

    /// <summary>Double-sided copy of the geometry that the collider uses.</summary>
    public Mesh? colliderMesh;

    /// <summary>Vertex colour; its alpha is the effective opacity.</summary>
    public Color32 color = new(255, 255, 255, 255);

    public Color32[] colors = [];

    /// <summary>Shared materials (slots stay empty for shaders that do not exist).</summary>
    public Material?[] materials = [];

    /// <summary>Per-instance copies, made on first request and dropped at reset.</summary>
    public Material?[]? materialsClone;

    public bool internalVisible = true;

    public bool rendererEnabled = true;

    /// <summary>Whether the colouring actions may paint this mesh.</summary>
    public bool coloring;

    public int renderOrder;

    public int sortingOrder;

    public int shiftSortingOrder;

    public int hierarchyIndex;

    public int hieraryIndexParent;

    public int hierarchyIndexOverride = -1;

    public int colliderReferenceCount;

    public TriggerCollider? triggerCollider;

    // A quad's own material is not pooled; it goes with the component.
    private Material? ownMaterial;

    public float Opacity
    {
        get => opacity;
        set => opacity = value;
    }

    public float DefaultOpacity
    {
        get => defaultOpacity;
        set => defaultOpacity = value;
    }

    /// <summary>The vertex colour; setting it rewrites every vertex colour.</summary>
    public Color32 MeshColor
    {
        get => color;
        set
        {
            color = value;
            Array.Fill(colors, color);
            PushColors();
        }
    }

    /// <summary>Visibility set by actions (hide / show).</summary>
    public virtual bool Visible
    {
        get => internalVisible;
        set
        {
            if (internalVisible == value)
            {
                return;
            }

            internalVisible = value;
            if (meshRenderer is not null)
            {
                meshRenderer.enabled = rendererEnabled && internalVisible;
            }

            bool shown = rendererEnabled && internalVisible;
            FollowCollider(shown);
            if (meshCollider is null && triggerCollider is not null)
            {
                triggerCollider.enabled = internalVisible;
            }
        }
    }

    /// <summary>The node is visible and the renderer exists and is enabled.</summary>
    public bool VisibleInHierarchy => (node?.Visible ?? true) && meshRenderer is { enabled: true };

    public virtual bool IsEmpty => mesh is null || mesh.vertexCount == 0;

    /// <summary>Users that need hit-testing (tap and drag actions, buttons); the collider follows.</summary>
    public int ColliderReferenceCount
    {
        get => colliderReferenceCount;
        set
        {
            int v = Math.Max(0, value);
            if (v == colliderReferenceCount && value == v)
            {
                return;
            }

            colliderReferenceCount = v;
            bool hidden = v == 0 || meshRenderer is { enabled: false } || (node is not null && (!node.visible || node.opacity == 0f));
            if (hidden)
            {
                if (meshCollider is not null)
                {
                    meshCollider.enabled = false;
                }
            }
            else
            {
                CreateCollider();
                if (meshCollider is not null)
                {
                    meshCollider.enabled = true;
                }
            }
        }
    }

    /// <summary>Per-instance copies of the materials, made on first request; the renderer switches to them.</summary>
    public Material?[] MaterialsClone
    {
        get
        {
            return materialsClone ??= MaterialCopies.Make(materials, meshRenderer);
        }
    }

    /// <summary>The stacking value: render order and shift, depth and hierarchy index packed into one integer.</summary>
    public virtual int VirtualRenderOrder
    {
        get
        {
            float z = 0f;
            for (Transform? t = transform; t is not null; t = t.parent)
            {
                z += t.localPosition.Z;
            }

            int index = hierarchyIndexOverride != -1 ? hierarchyIndexOverride : hierarchyIndex;
            double depth = Math.Clamp((z / 300.0) + 0.5, 0.0, 1.0);
            return (int)(((shiftSortingOrder + renderOrder + 1) - depth) * 1_000_000.0) + index;
        }
    }

    public int SortingOrder
    {
        get => sortingOrder;
        set => sortingOrder = value;
    }

    public virtual int RendererSortingOrder
    {
        get => meshRenderer?.sortingOrder ?? sortingOrder;
        set
        {
            if (meshRenderer is not null)
            {
                meshRenderer.sortingOrder = value;
            }
        }
    }

    /// <summary>Shader name when the settings give none.</summary>
    protected virtual string DefaultShaderName => "Default";

    /// <summary>The scene the component belongs to.</summary>
    public Scene? GetScene() => node?.scene ?? owner?.scene;

    public int GetSortingOrder() => sortingOrder;

    public override void Initialize()
    {
        opacity = data.GetFloat("opacity", 1f);
        defaultOpacity = data.GetFloat("defaultOpacity", 1f);
        color = MeshDocument.ToColor32(data.GetColor32("color", White, opacity * defaultOpacity));
        renderOrder = sortingOrder = NodeRenderOrder();
        coloring = data.Get("coloring", false);
        CreateMesh();
        CreateRenderer();
        RendererSortingOrder = sortingOrder;
        ApplyLayer(sceneObject);
    }

    public override void Reset()
    {
        renderOrder = sortingOrder = NodeRenderOrder();
        opacity = data.GetFloat("opacity", 1f);
        defaultOpacity = data.GetFloat("defaultOpacity", 1f);
        hierarchyIndexOverride = -1;
        if (meshCollider is not null)
        {
            meshCollider.enabled = false;
        }

        RendererSortingOrder = renderOrder;
        DropClones();

        // The tree's reset would report the new stacking value; the component does it for its own node.
        PlayerServices.RenderOrderManagerOf(PlayerServices.PlayerOf(this))?.UpdatePosition(this);
    }

    /// <summary>Called by the node tree with the effective visibility and the product of the node opacities.</summary>
    public virtual void UpdateVisibility(bool visible, float nodeOpacity)
    {
        bool v = visible && nodeOpacity != 0f;
        if (meshRenderer is not null)
        {
            rendererEnabled = v;
            meshRenderer.enabled = v && internalVisible;
        }

        FollowCollider(v);
        if (meshCollider is null && triggerCollider is not null)
        {
            triggerCollider.enabled = v;
        }

        float parentsOpacity = node?.parent is Node { meshComponent: MeshComponent } p ? p.ParentsOpacity : 1f;
        byte a = unchecked((byte)(int)(parentsOpacity * opacity * nodeOpacity * defaultOpacity * 255f));
        if (a != color.a)
        {
            color.a = a;
            Array.Fill(colors, color);
            PushColors();
        }
    }

    public void SetHierarchyIndex(int index, int parentIndex)
    {
        hierarchyIndex = index;
        hieraryIndexParent = parentIndex;
    }

    /// <summary>
    /// Asks for overlap notifications between this mesh and <paramref name="other"/>; both get their trigger
    /// colliders on first use.
    /// </summary>
    public void AddTrigger(MeshComponent other, Action? onTriggerEnter, Action? onTriggerExit, Action? onTriggerStay)
    {
        ArgumentNullException.ThrowIfNull(other);
        TriggerCollider mine = EnsureTrigger();
        TriggerCollider theirs = other.EnsureTrigger();
        mine.AddTrigger(theirs, onTriggerEnter, onTriggerExit, onTriggerStay);
    }

    public void RemoveTrigger(MeshComponent other, Action? onTriggerEnter, Action? onTriggerExit, Action? onTriggerStay)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (triggerCollider is not null && other.triggerCollider is not null)
        {
            triggerCollider.RemoveTrigger(other.triggerCollider, onTriggerEnter, onTriggerExit, onTriggerStay);
        }
    }

    /// <summary>Adds the mesh holder and the renderer with the shared materials.</summary>
    public virtual void CreateRenderer()
    {
        meshFilter = sceneObject.GetComponent<MeshFilter>() ?? sceneObject.AddComponent<MeshFilter>();
        meshFilter.mesh = mesh;
        meshRenderer = sceneObject.AddComponent<MeshRenderer>();
        meshRenderer.sharedMaterials = materials;
    }

    /// <summary>Adds the hit-test shape, disabled (once).</summary>
    public virtual void CreateCollider()
    {
        if (meshCollider is not null)
        {
            return;
        }

        CreateColliderMesh();
        MeshCollider c = sceneObject.AddComponent<MeshCollider>();
        SetColliderShape(c, colliderMesh);
        c.enabled = false;
        meshCollider = c;
    }

    /// <summary>The double-sided copy of the drawn geometry (once, when there are settings).</summary>
    public virtual void CreateColliderMesh()
    {
        if (colliderMesh is not null || data.Count == 0 || mesh is null)
        {
            return;
        }

        colliderMesh = BuildColliderMesh(mesh);
    }

    /// <summary>"shader" of <paramref name="settings"/> (or the class default), with "Popup" appended in popup scenes.</summary>
    public virtual string GetShaderName(BorMap settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        string name = settings.Get("shader", DefaultShaderName);
        return GetScene()?.type == Scene.Type.Popup ? name + "Popup" : name;
    }

    /// <summary>Builds the geometry and materials from the settings (quad or general form).</summary>
    public virtual void CreateMesh()
    {
        Vector3[] vertices;
        Vector2[]? uv;
        Vector2[]? uv2;
        int[][] indices;
        if (data.ContainsKey("width") && !data.ContainsKey("vertices"))
        {
            float w = data.GetFloat("width", 0f);
            float h = data.GetFloat("height", 0f);
            vertices = MeshDocument.QuadVertices(w, h, data.Get("pivot", Vector2.Zero));
            indices = [MeshDocument.QuadIndices];
            uv = MeshDocument.QuadUv;
            uv2 = null;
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
            data = MeshDocument.ChooseVariant(data, Locale);
            materials = RegisterMaterials(data);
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

    /// <summary>The current content language of the player.</summary>
    protected string Locale => PlayerServices.PlayerOf(this)?.locale ?? Player.DefaultLocale;

    /// <summary>Pooled materials for every entry of <paramref name="settings"/>' "materials".</summary>
    protected Material?[] RegisterMaterials(BorMap settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        BorMap?[] entries = MeshDocument.Materials(settings);
        var result = new Material?[entries.Length];
        MaterialPool? pool = PlayerServices.MaterialPoolOf(PlayerServices.PlayerOf(this));
        string shader = GetShaderName(settings);
        for (int i = 0; i < entries.Length; i++)
        {
            if (entries[i] is not { } entry)
            {
                continue;
            }

            result[i] = pool?.Register<int>(owner ?? node, shader, entry.Get("key", string.Empty), entry.Get<string?>("key2", null), OnMaterialUpdate, i);
        }

        return result;
    }

    /// <summary>A pooled material got a texture: per-instance copies take it over.</summary>
    protected virtual void OnMaterialUpdate(Material material, int index)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (materialsClone is null || index < 0 || index >= materialsClone.Length || materialsClone[index] is not { } copy)
        {
            return;
        }

        copy.CopyPropertiesFromMaterial(material);
        if (meshRenderer is not null)
        {
            meshRenderer.sharedMaterials = materialsClone;
        }
    }

    /// <summary>The component's object layer by scene type.</summary>
    protected void ApplyLayer(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Constants.Layer? layer = GetScene()?.type switch
        {
            Scene.Type.Popup => Constants.Layer.Popup,
            Scene.Type.HUD => Constants.Layer.HUD,
            Scene.Type.HUDPopup => Constants.Layer.HUDPopup,
            Scene.Type.HUDFullScreenPopup => Constants.Layer.HUDFullScreenPopup,
            _ => null,
        };
        if (layer is { } l)
        {
            target.layer = (int)l;
        }
    }

    /// <summary>Writes <see cref="colors"/> into the mesh.</summary>
    protected void PushColors()
    {
        if (mesh is { IsDestroyed: false } m && m.vertexCount == colors.Length)
        {
            m.colors32 = colors;
        }
    }

    /// <summary>Destroys the per-instance copies and gives the renderer the shared materials again.</summary>
    protected void DropClones()
    {
        if (materialsClone is null)
        {
            return;
        }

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

    /// <summary>The collider form of <paramref name="source"/>: same vertices, each sub-mesh with both windings.</summary>
    protected static Mesh BuildColliderMesh(Mesh source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var m = new Mesh { name = source.name + " collider" };
        m.vertices = source.vertices;
        m.subMeshCount = source.subMeshCount;
        for (int i = 0; i < source.subMeshCount; i++)
        {
            m.SetTriangles(MeshDocument.DoubleSided(source.GetTriangles(i)), i);
        }

        m.RecalculateBounds();
        return m;
    }

    /// <summary>Hands a collider mesh's triangles (every sub-mesh) to a mesh collider.</summary>
    protected static void SetColliderShape(MeshCollider collider, Mesh? shape)
    {
        ArgumentNullException.ThrowIfNull(collider);
        if (shape is null)
        {
            collider.SetTriangles([], []);
            return;
        }

        var all = new List<int>();
        for (int i = 0; i < shape.subMeshCount; i++)
        {
            all.AddRange(shape.GetTriangles(i));
        }

        collider.SetTriangles(shape.vertices, [.. all]);
    }

    protected override void OnEnable()
    {
        if (node is null)
        {
            return;
        }

        RenderOrderManager? manager = PlayerServices.RenderOrderManagerOf(PlayerServices.PlayerOf(this));
        if (manager is not null)
        {
            manager.Register(this);
            manager.UpdatePosition(this);
            manager.UpdateAll();
        }
    }

    protected override void OnDisable()
    {
        if (node is null)
        {
            return;
        }

        RenderOrderManager? manager = PlayerServices.RenderOrderManagerOf(PlayerServices.PlayerOf(this));
        if (manager is not null)
        {
            manager.UnRegister(this);
            manager.UpdateAll();
        }
    }

    protected override void OnDestroy()
    {
        DropClones();
        Destroy(ownMaterial);
        Destroy(mesh);
        Destroy(colliderMesh);
        Destroy(meshCollider);
        ownMaterial = null;
    }

    private int NodeRenderOrder() => node?.data?.Get("render_order", 0) ?? 0;

    private void FollowCollider(bool shown)
    {
        if (meshCollider is null)
        {
            if (colliderReferenceCount > 0 && shown)
            {
                CreateCollider();
                if (meshCollider is not null)
                {
                    meshCollider.enabled = true;
                }
            }
        }
        else
        {
            meshCollider.enabled = shown && colliderReferenceCount > 0;
        }
    }

    private TriggerCollider EnsureTrigger()
    {
        if (triggerCollider is null)
        {
            bool tapZone = (node?.components ?? []).Any(c => c is TapZoneComponent);
            triggerCollider = TriggerCollider.Create(sceneObject, mesh, tapZone);
            if (meshCollider is null)
            {
                triggerCollider.enabled = rendererEnabled && internalVisible;
            }
        }

        return triggerCollider;
    }
}
