/*
 * Builds a scrolling strip of scene thumbnails and moves it by drag, momentum and easing.
 * Initialize reads the measures and the scene list and makes the thumbnails; Layout, called from
 * Update, then shows and packs those that are pages now. The drag handlers do not move the strip
 * themselves: they write scrollTargetPosition, and Scroll brings scroller there during Update.
 * Scroller positions are the negative of the scroll distance, which scrollArea limits to between 0
 * and the hidden length. Frames are requested only after a layout or while the strip moves.
 */
using System.Globalization;
using System.Numerics;
using Fablet.Actions;
using Fablet.Components;
using FabletStandartAssets;
using Platform.Core;
using Platform.EventSystems;
using Platform.Physics;
using Platform.Rendering;

namespace Fablet;

/// <summary>
/// The pages panel (key "pages_panel"): a strip of page thumbnails ("screen-" + scene id) that scrolls with a drag
/// and carries on with the drag's momentum; the current page's thumbnail lights up and a tap on a thumbnail opens
/// its page. Pages that are not in the book now (disabled) drop out of the strip without leaving a gap.
/// </summary>
public class PagesPanelComponent : MeshComponent, IRenderOrder, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Prefix of the thumbnail resources; the scene id follows.</summary>
    public const string THUMBNAIL_PREFIX = "screen-";

    /// <summary>Scene types that never get a thumbnail.</summary>
    private static readonly HashSet<string> NotPages = new(StringComparer.Ordinal) { "mainmenu", "popup", "contents", "hud" };

    // Below these the strip counts as settled and stops asking for frames.
    private const float SettleDistance = 0.001f;

    /// <summary>
    /// Asks the next Update for a new Layout. Needed when pages are enabled or disabled, because
    /// Update otherwise reacts only to a change of the current scene.
    /// </summary>
    public bool updateRequired;

    /// <summary>Size of one thumbnail.</summary>
    public Vector2 size;

    /// <summary>From one thumbnail to the next (the document's gap plus the thumbnail's size on the scroll axis).</summary>
    public Vector2 step;

    /// <summary>Place of the first thumbnail.</summary>
    public Vector2 start;

    /// <summary>
    /// The scroll axis, decided by the larger component of the document's step. A tie, including no
    /// step at all, counts as vertical.
    /// </summary>
    public bool horizontal;

    public PagesPanelItem[] items = [];

    /// <summary>The object that moves with the scrolling; the thumbnails are its children.</summary>
    public Transform? scroller;

    /// <summary>The scene last laid out for.</summary>
    public Scene? currentScene;

    /// <summary>
    /// Where the pointer was when the drag began, in the panel's own coordinates.
    /// </summary>
    public Vector3 pressPosition;

    /// <summary>
    /// Where scroller stood when the drag began, with the damping undone; OnDrag adds the pointer's
    /// movement to it.
    /// </summary>
    public Vector3 startPosition;

    /// <summary>
    /// Where scroller should be: taken over at once during a drag, approached gradually after it.
    /// </summary>
    public Vector3 scrollTargetPosition;

    /// <summary>
    /// Movement per Update, not per second: the last step of the drag, shrinking by a fifth in each
    /// Update after release.
    /// </summary>
    public Vector3 speed;

    /// <summary>
    /// Allowed scroll distances: 0 to the hidden length on the scroll axis, 0 on the other. Worked
    /// out at each drag start from the thumbnails shown then.
    /// </summary>
    public Rect scrollArea;

    /// <summary>A drag is in progress.</summary>
    public bool scrolling;

    private int rendererSortingOrder;

    /// <summary>The renderers' order; the thumbnails draw with it.</summary>
    public new int RendererSortingOrder
    {
        get => rendererSortingOrder;
        set
        {
            rendererSortingOrder = value;
            foreach (PagesPanelItem item in items)
            {
                item.SetRenderSortingOrder(value);
            }
        }
    }

    public override void Initialize()
    {
        base.Initialize();
        Player? player = PlayerServices.PlayerOf(this);
        Project? project = node?.project ?? owner?.project;
        string image = data.Get("image", string.Empty);
        if (project is not null && image.Length > 0 && player?.assetsManager is { } assets)
        {
            assets.Register<object>(project, image, asset =>
            {
                Texture? texture = TextureConverter.ToTexture(asset, image);
                if (texture is not null)
                {
                    texture.wrapMode = TextureWrapMode.Clamp;
                }

                // The items field is read on delivery, not captured at registration, since the
                // thumbnails are made further down in this method.
                foreach (PagesPanelItem item in items)
                {
                    item.ButtonTexture = texture;
                }
            });
        }

        size = data.Get("size", Vector2.Zero);
        step = data.Get("step", Vector2.Zero);
        horizontal = MathF.Abs(step.X) > MathF.Abs(step.Y);
        if (horizontal)
        {
            step.Y = 0f;
        }
        else
        {
            step.X = 0f;
        }

        // The gap must go into start before the size is added to step. Example: size (2, 1.5) and
        // step (0.2, 0) give start (1.2, 0) and step (2.2, 0), so the centres lie at x 1.2, 3.4
        // and 5.6, and the first thumbnail's left edge leaves the gap of 0.2.
        start = (size / 2f) + step;
        if (step.X != 0f)
        {
            start.Y = 0f;
            step.X += size.X;
        }

        if (step.Y != 0f)
        {
            start.X = 0f;
            step.Y += size.Y;
        }

        rendererSortingOrder = sortingOrder;
        var holder = new SceneObject("scroller") { layer = sceneObject.layer };
        scroller = holder.transform;
        scroller.SetParent(transform, false);
        scroller.localPosition = Vector3.Zero;
        scroller.localScale = Vector3.One;

        var built = new List<PagesPanelItem>();
        BorMap? document = project?.data;
        if (document is not null && document.TryGetValue("scenes", out BorValue scenes) && scenes.Kind == BorKind.List)
        {
            foreach (BorValue entry in scenes.AsList)
            {
                // A missing has_thumbnail counts as false, while a missing type passes. Skipped
                // entries take up no place, because the index handed on is built.Count.
                if (entry.Kind != BorKind.Map || !entry.AsMap.Get("has_thumbnail", false) || NotPages.Contains(entry.AsMap.Get("type", string.Empty)))
                {
                    continue;
                }

                built.Add(CreateThumbnail(built.Count, entry.AsMap.GetInt("id", 0)));
            }
        }

        items = [.. built];

        int count = items.Length;
        BoxCollider box = sceneObject.AddComponent<BoxCollider>();
        Vector2 extent = size + new Vector2(2f, 2f);
        // The strip runs one way from the panel's origin, so the length is doubled to let half the
        // box cover it. At least 20 places are counted and the result is capped at 100: a step of
        // 2.2 gives 88 for up to 20 thumbnails, and 100 instead of 132 for 30.
        float along = Math.Min(100f, MathF.Abs(horizontal ? step.X : step.Y) * 2f * Math.Max(20, count));
        box.size = horizontal ? new Vector3(extent.X + along, extent.Y, 0f) : new Vector3(extent.X, extent.Y + along, 0f);
        // Takes no hits until Reset switches it on to match the node's visibility.
        box.enabled = false;
        meshCollider = box;
    }

    /// <summary>Adds the thumbnail of scene <paramref name="sceneId"/> at place <paramref name="index"/> of the strip.</summary>
    public PagesPanelItem CreateThumbnail(int index, int sceneId)
    {
        var go = new SceneObject("Scene-" + sceneId.ToString(CultureInfo.InvariantCulture)) { layer = sceneObject.layer };
        go.transform.SetParent(scroller ?? transform, false);
        go.transform.localScale = Vector3.One;
        // Only a first place; Layout moves the thumbnail once it knows which pages are shown.
        go.transform.localPosition = new Vector3(start + (step * index), 0f);
        PagesPanelItem item = go.AddComponent<PagesPanelItem>();
        item.node = node;
        item.panelComponent = this;
        item.sceneId = sceneId;
        item.Initialize(size.X, size.Y);
        Project? project = node?.project ?? owner?.project;
        string key = THUMBNAIL_PREFIX + sceneId.ToString(CultureInfo.InvariantCulture);
        if (project is not null && PlayerServices.PlayerOf(this)?.assetsManager is { } assets)
        {
            assets.Register<object>(project, key, asset =>
            {
                // The picture may arrive after the thumbnail has been destroyed.
                if (!item.IsDestroyed)
                {
                    item.ImageTexture = TextureConverter.ToTexture(asset, key);
                }
            });
        }

        return item;
    }

    // The panel draws nothing itself: its thumbnails do.
    public override void CreateMesh()
    {
    }

    public override void CreateRenderer()
    {
    }

    public override void Reset()
    {
        base.Reset();
        ColliderReferenceCount++;
        if (meshCollider is not null)
        {
            meshCollider.enabled = node?.Visible ?? true;
        }

        if (data.Get("anchored", false))
        {
            // Shifts the panel with the screen's shape, by nothing at 16 : 9. At 4 : 3 the ratio
            // is 0.75, so f is 6.5 and the panel moves that far towards x = 0 from either side; on
            // a wider screen f is negative and it moves outwards.
            float f = 26f * (1f - (Screen.width / (float)Math.Max(1, Screen.height) / (16f / 9f)));
            Vector3 p = transform.position;
            p.X += p.X >= 0f ? -f : f;
            transform.position = p;
        }
    }

    public override void UpdateVisibility(bool visible, float nodeOpacity)
    {
        base.UpdateVisibility(visible, nodeOpacity);
        bool shown = visible && nodeOpacity != 0f;
        // The panel has no renderer of its own, so hiding it means switching off those of its
        // thumbnails.
        foreach (PagesPanelItem item in items)
        {
            if (item.meshRenderer is not null)
            {
                item.meshRenderer.enabled = shown;
            }
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        Camera? cam = SceneCamera();
        if (scroller is null || cam is null)
        {
            return;
        }

        // Starting from where the strip is now, not from its old target, halts a glide that is
        // still running.
        scrollTargetPosition = scroller.localPosition;
        pressPosition = PointerInPanel(cam, eventData.position);
        scrolling = true;

        // The visible area is measured in the panel's own coordinates, so that it can be compared
        // with step and size.
        Vector3 far = transform.InverseTransformPoint(cam.ViewportToWorldPoint(new Vector3(1f, 1f, 0f)));
        Vector3 near = transform.InverseTransformPoint(cam.ViewportToWorldPoint(Vector3.Zero));
        Vector3 extent = far - near;
        int count = items.Count(i => i.sceneObject.activeSelf);
        if (horizontal)
        {
            // The strip's length, with a gap at both ends, less the visible width. With size 2,
            // step 2.2, ten thumbnails and a view 16 wide: 0.2 + 22 - 16 = 6.2. A strip that fits
            // gives 0 and cannot scroll.
            float length = Math.Max(0f, step.X - size.X + (step.X * count) - MathF.Abs(extent.X));
            scrollArea = new Rect(0f, 0f, length, 0f);
        }
        else
        {
            float length = Math.Max(0f, step.Y - size.Y + (step.Y * count) - MathF.Abs(extent.Y));
            scrollArea = new Rect(0f, 0f, 0f, length);
        }

        // Undo the damping the drag applies beyond the ends, so a drag that starts there does not jump.
        Vector3 s = -scrollTargetPosition;
        s.X = Undamp(s.X, scrollArea.xMin, scrollArea.xMax);
        s.Y = Undamp(s.Y, scrollArea.yMin, scrollArea.yMax);
        startPosition = -s;

        // Dragging the strip never turns the page.
        StopSwipes(GetScene());
        // The panel's own scene can differ from the page being read, so the swipes of both are
        // stopped.
        StopSwipes(PlayerServices.PlayerOf(this)?.currentScene);
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        Camera? cam = SceneCamera();
        if (!scrolling || cam is null)
        {
            return;
        }

        // Negated to turn a scroller position into a scroll distance: from position -3, a pointer
        // movement of -1 gives a distance of 4.
        Vector3 v = -(startPosition + (PointerInPanel(cam, eventData.position) - pressPosition));
        if (horizontal)
        {
            v.X = Damp(v.X, scrollArea.xMin, scrollArea.xMax);
            v.Y = 0f;
        }
        else
        {
            v.X = 0f;
        }

        scrollTargetPosition = -v;
        scrollTargetPosition.Z = 0f;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        // Brings a target left past an end back into range: with an end at 6.2, -7.2 becomes -6.2.
        // The scroller itself stays put here, and Scroll eases it back.
        scrollTargetPosition.X = -Math.Clamp(-scrollTargetPosition.X, scrollArea.xMin, scrollArea.xMax);
        scrollTargetPosition.Y = -Math.Clamp(-scrollTargetPosition.Y, scrollArea.yMin, scrollArea.yMax);
        scrolling = false;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Pages may have changed while the panel was off, even if the current scene is still the
        // same.
        updateRequired = true;
    }

    protected override void Update()
    {
        Player? player = PlayerServices.PlayerOf(this);
        if (node is not null && player is not null && (updateRequired || player.currentScene != currentScene))
        {
            Layout(player);
        }

        Scroll();
    }

    /// <summary>
    /// Halves the distance past an end: in a range of 0 to 6.2, 8.2 becomes 7.2 and -2 becomes -1.
    /// </summary>
    private static float Damp(float v, float min, float max) =>
        v < min ? min + (0.5f * (v - min)) : v > max ? max + (0.5f * (v - max)) : v;

    /// <summary>
    /// The exact inverse of Damp: 7.2 becomes 8.2 again. The factors 0.5 and 2 must change
    /// together, or a drag begun past an end would jump.
    /// </summary>
    private static float Undamp(float v, float min, float max) =>
        v < min ? min + (2f * (v - min)) : v > max ? max + (2f * (v - max)) : v;

    private static void StopSwipes(Scene? scene)
    {
        // Works on a copy of the list, so StopSwipe may change the original; no scene means
        // nothing to stop.
        foreach (BaseAction action in scene?.allSceneActions.ToArray() ?? [])
        {
            if (action is SwipeAction swipe)
            {
                swipe.StopSwipe();
            }
        }
    }

    private void Layout(Player player)
    {
        currentScene = player.currentScene;
        Project? project = node?.project;
        int k = 0;
        foreach (PagesPanelItem item in items)
        {
            // Only pages of the book as it reads now: enabled, and in this language and reading mode.
            bool shown = project is not null && project.references.TryGetValue(item.sceneId, out object? found)
                && found is Scene { isEnabled: true } page && project.pages.Contains(page);
            item.sceneObject.SetActive(shown);
            item.Active = currentScene?.id == item.sceneId;
            if (shown)
            {
                // Only shown thumbnails advance k, which closes the gaps: if the second of three
                // is hidden, the third moves to start + step.
                item.transform.localPosition = new Vector3(start + (step * k), 0f);
                k++;
            }
        }

        updateRequired = false;
        Engine.Current.RequestFrame();
    }

    private void Scroll()
    {
        // Both must hold for the strip to rest: a target already reached can still be pushed on by
        // the remaining speed.
        if (scroller is null || (scroller.localPosition == scrollTargetPosition && speed == Vector3.Zero))
        {
            return;
        }

        Vector3 position = scroller.localPosition;
        if (scrolling)
        {
            // Overwritten in each Update of the drag, so holding the pointer still before letting
            // go leaves no momentum.
            speed = scrollTargetPosition - position;
            scroller.localPosition = scrollTargetPosition;
        }
        else
        {
            // The fading steps add up to at most four times the release speed (0.8 + 0.64 + ...):
            // a last step of 0.5 carries the target up to 2 further, unless an end stops it.
            speed *= 0.8f;
            scrollTargetPosition.X = Math.Clamp(scrollTargetPosition.X + speed.X, -scrollArea.xMax, -scrollArea.xMin);
            scrollTargetPosition.Y = Math.Clamp(scrollTargetPosition.Y + speed.Y, -scrollArea.yMax, -scrollArea.yMin);
            // Covers a share of the remaining way that grows with the frame time: 40 percent at
            // 0.05 seconds. The limit of 1 keeps a slow frame from overshooting.
            Vector3 next = position + ((scrollTargetPosition - position) * Math.Min(1f, Time.deltaTime * 8f));
            if (Vector3.Distance(next, scrollTargetPosition) < SettleDistance && speed.Length() < SettleDistance)
            {
                // Landing exactly on the target with no speed is what lets the check at the top
                // end the frame requests.
                next = scrollTargetPosition;
                speed = Vector3.Zero;
            }

            scroller.localPosition = next;
        }

        Engine.Current.RequestFrame();
    }

    private Camera? SceneCamera() => CameraComponent.Of(GetScene())?.renderCamera;

    /// <summary>
    /// Measured against the panel and not the scroller, which moves with the drag and would feed
    /// its own movement back into the result.
    /// </summary>
    private Vector3 PointerInPanel(Camera cam, Vector2 screen)
    {
        Vector3 world = cam.ScreenToWorldPoint(new Vector3(screen, cam.nearClipPlane));
        Vector3 local = transform.InverseTransformPoint(world);
        local.Z = 0f;
        return local;
    }
}
