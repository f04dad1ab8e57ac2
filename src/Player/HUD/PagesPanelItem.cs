using System.Numerics;
using Fablet.Components;
using Platform.Core;
using Platform.EventSystems;
using Platform.Physics;
using Platform.Rendering;

namespace Fablet;

/// <summary>
/// One thumbnail of a pages panel: the page's screenshot in a frame that lights up for the current page. A quick
/// tap (at most 10 pixels of movement and a quarter of a second) opens that page.
/// </summary>
public class PagesPanelItem : Behaviour, IPhysicsRaycastable, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler,
    IPointerExitHandler, IPointerClickHandler
{
    /// <summary>Shader of the thumbnails.</summary>
    public const string SHADER = "Fablet/PagesPanelItem";

    /// <summary>Farthest a tap may move, in screen pixels.</summary>
    public const float MAX_TAP_MOVE = 10f;

    /// <summary>Longest a tap may last, in seconds of real time.</summary>
    public const float MAX_TAP_TIME = 0.25f;

    /// <summary>The panel's node.</summary>
    public Node? node;

    public int sceneId;

    public PagesPanelComponent? panelComponent;

    public Material? material;

    public Mesh? mesh;

    public MeshRenderer? meshRenderer;

    public bool active;

    /// <summary>Real time of the last press.</summary>
    public float pressTime;

    /// <summary>Screen position of the last press.</summary>
    public Vector2 pressPosition;

    /// <summary>The page's screenshot.</summary>
    public Texture? ImageTexture
    {
        set => material?.SetTexture(Material.MainTexProperty, value);
    }

    /// <summary>The frame around it.</summary>
    public Texture? ButtonTexture
    {
        set => material?.SetTexture("_ButtonTex", value);
    }

    /// <summary>Highlighted.</summary>
    public bool Active
    {
        get => active;
        set
        {
            if (active == value)
            {
                return;
            }

            active = value;
            material?.SetFloat("_Active", value ? 1f : 0f);
        }
    }

    /// <summary>Builds the quad of <paramref name="width"/> × <paramref name="height"/>, its material, renderer and collider.</summary>
    public void Initialize(float width, float height)
    {
        if (PlayerShaders.Exists(SHADER))
        {
            material = new Material(Shader.Find(SHADER)) { name = SHADER };
            material.SetFloat("_Active", 0f);
        }
        else
        {
            Log.Error("Shader not found: " + SHADER);
        }

        float w = width / 2f;
        float h = height / 2f;
        Vector3[] vertices = [new(-w, -h, 0f), new(-w, h, 0f), new(w, h, 0f), new(w, -h, 0f)];
        int[] triangles = [0, 1, 2, 2, 3, 0];
        mesh = new Mesh
        {
            name = sceneObject.name,
            vertices = vertices,
            uv = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)],
            colors32 = [new(255, 255, 255, 255), new(255, 255, 255, 255), new(255, 255, 255, 255), new(255, 255, 255, 255)],
        };
        mesh.SetTriangles(triangles, 0);
        mesh.RecalculateBounds();
        MeshFilter filter = sceneObject.GetComponent<MeshFilter>() ?? sceneObject.AddComponent<MeshFilter>();
        filter.mesh = mesh;
        meshRenderer = sceneObject.AddComponent<MeshRenderer>();
        meshRenderer.sharedMaterials = [material];
        meshRenderer.sortingOrder = panelComponent?.RendererSortingOrder ?? 0;
        if (panelComponent is not null)
        {
            sceneObject.layer = panelComponent.sceneObject.layer;
        }

        // Tapped from both sides, like every touchable mesh.
        MeshCollider c = sceneObject.AddComponent<MeshCollider>();
        c.SetTriangles(vertices, [0, 1, 2, 2, 3, 0, 2, 1, 0, 0, 3, 2]);
    }

    public Scene? GetScene() => node?.scene;

    public int GetSortingOrder() => (panelComponent?.sortingOrder ?? 0) + 1;

    public void SetRenderSortingOrder(int order)
    {
        if (meshRenderer is not null)
        {
            meshRenderer.sortingOrder = order;
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        Active = true;
        pressPosition = eventData.position;
        pressTime = Time.realtimeSinceStartup;
    }

    public void OnPointerUp(PointerEventData eventData) => Active = false;

    public void OnPointerEnter(PointerEventData eventData) => Active = false;

    public void OnPointerExit(PointerEventData eventData) => Active = false;

    public void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (Vector2.Distance(eventData.position, pressPosition) > MAX_TAP_MOVE || Time.realtimeSinceStartup - pressTime > MAX_TAP_TIME)
        {
            return;
        }

        Player? player = node?.player ?? Player.instance;
        Scene? target = player?.project?.scenes.FirstOrDefault(s => s.id == sceneId);
        if (target is not null)
        {
            player!.SwitchToScene(target, null, false);
        }
    }

    protected override void Update() => Active = (node?.player ?? Player.instance)?.currentScene?.id == sceneId;

    protected override void OnDestroy()
    {
        Destroy(material);
        Destroy(mesh);
        material = null;
        mesh = null;
    }
}
