using System.Numerics;
using Platform.Core;
using Platform.EventSystems;
using Platform.Physics;
using Platform.Rendering;

namespace Fablet;

/// <summary>
/// The touch ray caster on every scene camera. It decides whether its scene may be touched at all (not while
/// the player changes scenes, not under a popup), casts the pointer ray into the physics scene and reports the
/// hits that belong to its own scene, topmost sorting order first, so the event system presses the topmost
/// touchable.
/// </summary>
public class PhysicsRaycaster2D : BaseRaycaster
{
    /// <summary>Marks an event mask that was never set.</summary>
    public const int kNoEventMaskSet = -1;

    /// <summary>Hits one cast keeps at most.</summary>
    public const int MAX_HITS = 8;

    /// <summary>The scene this caster serves.</summary>
    public Scene? scene;

    public Camera? m_EventCamera;

    public int m_EventMask = kNoEventMaskSet;

    public RaycastHit[] hitsArray = new RaycastHit[MAX_HITS];

    /// <summary>
    /// For a camera that draws into a texture shown elsewhere (a page of the 3D book): turns a screen position
    /// into the camera's viewport point, or null where the texture is not under the pointer.
    /// </summary>
    public Func<Vector2, Vector2?>? pointerToViewport;

    /// <summary>The hits of the last cast that were reported, in reporting order, with their sorting orders.</summary>
    public List<KeyValuePair<RaycastHit, int>> hits = [];

    // Off while the host's rating dialogue is open; process-wide.
    [ThreadStatic]
    private static bool touchesDisabled;

    public static bool touchesEnabled
    {
        get => !touchesDisabled;
        set => touchesDisabled = !value;
    }

    public override Camera? eventCamera => m_EventCamera ??= GetComponent<Camera>();

    public int eventMask
    {
        get => m_EventMask;
        set => m_EventMask = value;
    }

    /// <summary>The layers the ray is cast against: the camera's culling mask within <see cref="eventMask"/>.</summary>
    public int finalEventMask => eventCamera is { } cam ? cam.cullingMask & m_EventMask : m_EventMask;

    public int depth => eventCamera is { } cam ? (int)cam.depth : 0xFFFFFF;

    public override int renderOrderPriority => depth;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(resultAppendList);
        hits.Clear();
        Camera? cam = eventCamera;
        Player? owner = scene?.player;
        if (!touchesEnabled || cam is null || scene is null || owner?.project is not { } project || owner.loading
            || owner.assetsManager is { Loading: true } || !cam.isActiveAndEnabled || !Answers(scene, owner, project))
        {
            return;
        }

        Vector2 position = eventData.position;
        if (pointerToViewport is not null)
        {
            if (pointerToViewport(position) is not { } viewport)
            {
                return;
            }

            Rect pixels = cam.pixelRect;
            position = new Vector2(pixels.x + (viewport.X * pixels.width), pixels.y + (viewport.Y * pixels.height));
        }

        cam.GetScreenRay(new Vector3(position, 0f), out Vector3 origin, out Vector3 direction);
        int n = PhysicsWorld.Of(Engine).RaycastNonAlloc(new Ray(origin, direction), hitsArray, cam.farClipPlane - cam.nearClipPlane, finalEventMask);
        for (int i = 0; i < n; i++)
        {
            RaycastHit hit = hitsArray[i];
            if (hit.collider is { enabled: true } collider && collider.GetComponent<IPhysicsRaycastable>() is { } touchable && touchable.GetScene() == scene)
            {
                hits.Add(new KeyValuePair<RaycastHit, int>(hit, touchable.GetSortingOrder()));
            }
        }

        if (hits.Count > 1)
        {
            // Stable, so equal orders stay nearest first.
            KeyValuePair<RaycastHit, int>[] sorted = [.. hits.OrderByDescending(static p => p.Value)];
            hits.Clear();
            hits.AddRange(sorted);
        }

        int camDepth = depth;
        foreach (KeyValuePair<RaycastHit, int> pair in hits)
        {
            resultAppendList.Add(new RaycastResult(pair.Key.sceneObject, this, pair.Key.distance, pair.Value, camDepth));
        }

        if (scene.type == Scene.Type.HUD && Input.GetMouseButtonDown(0))
        {
            TapOnHud(project, hits.Count > 0);
        }

        Array.Clear(hitsArray);
    }

    /// <summary>The reported hit on <paramref name="target"/> in the last cast, with its point and normal.</summary>
    public bool TryGetHit(SceneObject? target, out RaycastHit hit)
    {
        foreach (KeyValuePair<RaycastHit, int> pair in hits)
        {
            if (pair.Key.sceneObject == target)
            {
                hit = pair.Key;
                return true;
            }
        }

        hit = default;
        return false;
    }

    private static bool Answers(Scene scene, Player owner, Project project)
    {
        Scene? popup = owner.currentPopup;
        bool hudPopup = scene == project.hudPopupScene || scene == project.hudFullScreenPopupScene;
        bool known = hudPopup || scene == project.hudScene || scene == owner.currentScene;
        if (!known && scene != popup)
        {
            return false;
        }

        // Under a popup the page and the main HUD are out of reach.
        return popup is null || scene == popup || hudPopup;
    }

    private static void TapOnHud(Project project, bool hitSomething)
    {
        if (!hitSomething)
        {
            project.hudScene?.HideHUDPanels();
            return;
        }

        foreach (BaseBehaviour b in project.ChildrenEnumerator())
        {
            foreach (BaseComponent c in b.components)
            {
                if (c is IExpandableText text)
                {
                    text.IsExpanded = false;
                }
            }
        }
    }
}
