/*
 * Builds a button with one mesh per look and runs a built-in command when it is clicked.
 * CreateMesh reads the settings and builds the looks; Reset then chooses the look, anchors the
 * button and adds the panel helper its type needs. Pointer events, clicks and audio tag changes
 * switch looks through the Active setter. OnEnable subscribes to audio tags and screen
 * orientation, OnDisable undoes both, and LateUpdate anchors the button again when the window
 * changes size.
 */
using System.Numerics;
using FabletStandartAssets;
using Platform.Audio;
using Platform.Core;
using Platform.EventSystems;
using Platform.Rendering;
using Orientation = Fablet.ScreenOrientationManager.ScreenOrientation;

namespace Fablet.Components;

/// <summary>
/// A HUD or page button (key "button"): a mesh with a normal and a pressed look ("normal", "active") and a
/// built-in command chosen by "ui_type". Anchored buttons ("anchored") keep to the screen's edges.
/// </summary>
public class ButtonComponent : MeshComponent, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler
{
    private static readonly BorColor32 White = new(255, 255, 255, 255);

    public Type type;

    public Mesh? normalMesh;

    public Mesh? activeMesh;

    public Material?[] normalMaterials = [];

    public Material?[] activeMaterials = [];

    /// <summary>The pressed (or, for settings buttons, switched-off) look is shown.</summary>
    public bool active;

    /// <summary>The pointer went down on the button and has not been released.</summary>
    public bool isOver;

    /// <summary>Audio tags a settings button switches.</summary>
    public string[] tags = [];

    /// <summary>
    /// Stays at -1 until GetKaraokeIndex has counted; the result is then kept, so nodes added or
    /// moved later do not change it.
    /// </summary>
    public int karaokeIndex = -1;

    /// <summary>The slide of a panel button (its own node moves).</summary>
    public PanelMovement? panelMovement;

    /// <summary>
    /// The objects subscribed to are remembered, so OnDisable removes its handlers from the same
    /// ones that OnEnable used.
    /// </summary>
    private IAudioTagSwitches? audioSubscribed;
    private ScreenOrientationManager? orientationSubscribed;
    /// <summary>
    /// Screen size and orientation at the last AutoAnchor; LateUpdate compares the size and reuses
    /// the orientation.
    /// </summary>
    private (int Width, int Height) screenSeen;
    private Orientation orientationSeen = Orientation.Landscape;
    private AudioSource? clickSource;

    /// <summary>Built-in commands.</summary>
    public enum Type
    {
        None,
        Exit,
        Contents,
        Settings,
        MainMenu,
        RestartScene,
        ReadToMe,
        ReadMyself,
        Previous,
        Next,
        Url,
        Panel,
        TogglePanel,
        SwipeLeft,
        SwipeRight,
        PopupComplete,
        PopupClose,
        Rate,
        Social,
        UITextExpand,
        UITextCollapse,
        UITextSizePlus,
        UITextSizeMinus,
    }

    /// <summary>
    /// Swaps mesh, materials and vertex colours to the other look. The flag changes even when
    /// nothing can be shown for it: without a pressed mesh the normal one stays on screen.
    /// </summary>
    public bool Active
    {
        get => active;
        set
        {
            // An unchanged value does no work, which is why Reset first sets the field to the
            // opposite of what it wants.
            if (active == value)
            {
                return;
            }

            active = value;
            if (value && activeMesh is null)
            {
                return;
            }

            if (meshFilter is null || mesh is null)
            {
                return;
            }

            mesh = value ? activeMesh : normalMesh;
            meshFilter.mesh = mesh;
            if (meshRenderer is not null)
            {
                meshRenderer.sharedMaterials = value ? activeMaterials : normalMaterials;
            }

            // The looks may differ in vertex count. Going from 4 to 6 vertices keeps the first 4
            // colours and gives the last 2 the button's colour; going from 6 to 4 drops the tail.
            int count = mesh?.vertexCount ?? 0;
            if (count != colors.Length)
            {
                int old = colors.Length;
                Array.Resize(ref colors, count);
                for (int i = old; i < count; i++)
                {
                    colors[i] = color;
                }
            }

            // Each look has its own mesh, so the current opacity goes into the one now shown.
            PushColors();
        }
    }

    /// <summary>The "ui_type" text → command.</summary>
    public static Type ParseType(string? uiType) => uiType switch
    {
        "EXIT" => Type.Exit,
        "CONTENTS" => Type.Contents,
        "SETTINGS" => Type.Settings,
        "MAIN_MENU" => Type.MainMenu,
        "RESTART_SCENE" => Type.RestartScene,
        "READ_TO_ME" => Type.ReadToMe,
        "READ_MYSELF" => Type.ReadMyself,
        "PREV" => Type.Previous,
        "NEXT" => Type.Next,
        "URL" => Type.Url,
        "PANEL" => Type.Panel,
        "TOGGLE_PANEL" => Type.TogglePanel,
        "SWIPE_LEFT" => Type.SwipeLeft,
        "SWIPE_RIGHT" => Type.SwipeRight,
        "POPUP_COMPLETE" => Type.PopupComplete,
        "POPUP_CLOSE" => Type.PopupClose,
        "RATE" => Type.Rate,
        "SOCIAL" => Type.Social,
        "UI_TEXT_EXPAND" => Type.UITextExpand,
        "UI_TEXT_COLLAPSE" => Type.UITextCollapse,
        "UI_TEXT_FONT_P" => Type.UITextSizePlus,
        "UI_TEXT_FONT_M" => Type.UITextSizeMinus,
        _ => Type.None,
    };

    public override void CreateMesh()
    {
        opacity = data.GetFloat("opacity", 1f);
        defaultOpacity = data.GetFloat("defaultOpacity", 1f);
        // Must come before the looks are built, because BuildState fills each mesh with this
        // colour. The two opacities multiply: 0.5 and 0.5 pass on 0.25.
        color = MeshDocument.ToColor32(data.GetColor32("color", White, opacity * defaultOpacity));
        type = ParseType(data.Get("ui_type", string.Empty));
        // Without a "normal" map no mesh is built here and "active" is not read, but the command
        // and the tags still are.
        if (data.TryGetValue("normal", out BorValue normal) && normal.Kind == BorKind.Map)
        {
            (normalMesh, normalMaterials) = BuildState(normal.AsMap);
            // The collider mesh comes from the normal look and the Active setter leaves it alone,
            // so the touch area does not change with the pressed look.
            colliderMesh = BuildColliderMesh(normalMesh);
            if (data.TryGetValue("active", out BorValue pressed) && pressed.Kind == BorKind.Map)
            {
                (activeMesh, activeMaterials) = BuildState(pressed.AsMap);
            }

            mesh = normalMesh;
            materials = normalMaterials;
            colors = new Color32[normalMesh.vertexCount];
            Array.Fill(colors, color);
            PushColors();
        }

        tags = MeshDocument.Strings(data, "tags");
    }

    public override void CreateRenderer()
    {
        // A button with no normal look has nothing to draw and gets no renderer.
        if (data.ContainsKey("normal"))
        {
            base.CreateRenderer();
        }
    }

    public override void Reset()
    {
        base.Reset();
        isOver = false;
        ColliderReferenceCount++;
        // The field gets the opposite of the wanted look, so that the assignment to Active below
        // is a real change and refreshes the mesh. A plain button goes from true to false, the
        // normal look. A settings button with all tags on does the same; with one tag off it goes
        // from false to true, the active look.
        active = true;
        if (type == Type.Settings && tags.Length > 0)
        {
            active = AllTagsOn();
        }

        Active = !active;
        // Anchoring comes before the panel set-up, since the panel's closed position is read from
        // where the node then stands.
        if (CameraComponent.Of(GetScene()) is { } cam)
        {
            AutoAnchor(cam.screenOrientation, false);
        }

        if (type == Type.Panel)
        {
            // Reset can run more than once, so an existing helper is reused before a new one is
            // added.
            panelMovement = GetComponent<PanelMovement>() ?? sceneObject.AddComponent<PanelMovement>();
            panelMovement.node = node;
            UpdatePanelMovementPosition();
            panelMovement.linkedPanelIds = data.TryGetValue("linked_panels", out BorValue linked) ? Ints(linked) : [];
            panelMovement.linkedPanels = null;
        }
        else if (type == Type.TogglePanel)
        {
            PanelToggle toggle = GetComponent<PanelToggle>() ?? sceneObject.AddComponent<PanelToggle>();
            toggle.node = node;
            // Any integer except 0 selects MoveFromCenter; 0, a missing key or another kind of
            // value selects Fade.
            toggle.type = data.TryGetValue("fade_type", out BorValue fade) && fade.Kind == BorKind.Integer && fade.AsInt != 0
                ? PanelToggle.Type.MoveFromCenter
                : PanelToggle.Type.Fade;
        }
    }

    /// <summary>The button's region number on a page texture: 1 + the karaoke and button nodes before it.</summary>
    public int GetKaraokeIndex()
    {
        if (karaokeIndex >= 0)
        {
            return karaokeIndex;
        }

        // Walks the scene's top-level nodes up to this button's own and looks only at their direct
        // components. With one karaoke node and two buttons ahead, the result is 4. If the node is
        // not among the top-level ones, the loop counts them all.
        int index = 1;
        foreach (BaseBehaviour top in GetScene()?.children ?? [])
        {
            if (top == node)
            {
                break;
            }

            foreach (BaseComponent c in top.components)
            {
                // Karaoke components are matched by exact type name, so a subclass under another
                // name is not counted, while subclasses of this button are.
                if (c is ButtonComponent || c.GetType().Name == "KaraokeComponent")
                {
                    index++;
                }
            }
        }

        karaokeIndex = index;
        return index;
    }

    /// <summary>An audio tag changed: a settings button shows its active look while one of its tags is off.</summary>
    public void AudioStateChange(string tag, bool value)
    {
        // Tags this button does not switch leave its look alone.
        if (Array.IndexOf(tags, tag) < 0)
        {
            return;
        }

        // All own tags are read again instead of trusting the one reported: with two tags off,
        // turning one back on keeps the active look until the other is on too.
        Active = !AllTagsOn();
    }

    public void OnOrientationChange(Orientation orientation) => AutoAnchor(orientation, true);

    /// <summary>
    /// Puts an anchored button back at its "position" and moves it by as much as the screen's edges moved from
    /// the authored frame's, so corner buttons stay in the corners.
    /// </summary>
    public void AutoAnchor(Orientation orientation, bool animated)
    {
        // Recorded before the early return, so that LateUpdate does not call in again every frame
        // for a button that is not anchored.
        orientationSeen = orientation;
        screenSeen = (Screen.width, Screen.height);
        if (!data.Get("anchored", false))
        {
            return;
        }

        Transform t = transform;
        Vector3 remembered = t.position;
        // Starts again from the authored place each time, so repeated calls do not add up their
        // shifts. It is set in local space and read back in world space, where the edges are
        // measured.
        t.localPosition = node?.data?.Get("position", Vector3.Zero) ?? Vector3.Zero;
        Vector3 p = t.position;
        Vector2 visible = ScreenFrame.Visible(orientation);
        // The extra size is split between both sides. If the visible area is 200 wider than the
        // frame, dx is 100: a button at X 300 goes to 400 and one at -300 to -400. A narrower area
        // gives a negative dx and pulls both inwards.
        float dx = (visible.X - ScreenFrame.WIDTH) / 2f;
        float dy = (visible.Y - ScreenFrame.HEIGHT) / 2f;
        // A coordinate of exactly 0 belongs to neither side and stays centred.
        if (p.X != 0f)
        {
            p.X += p.X > 0f ? dx : -dx;
        }

        if (p.Y != 0f)
        {
            p.Y += p.Y > 0f ? dy : -dy;
        }

        // Glides only when the place really changes and the object is active in the hierarchy;
        // otherwise the button jumps there.
        if (animated && (p.X != remembered.X || p.Y != remembered.Y) && sceneObject.activeInHierarchy)
        {
            // Reading the target moved the node, so it goes back to its old place for the tween to
            // start from. The panel's end positions are worked out on completion, because they are
            // taken from where the node stands.
            t.position = remembered;
            string tag = "scene-" + (GetScene()?.id ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Tween.Move(t, 0.2f).To(p).Global.Tags(tag).OnComplete(UpdatePanelMovementPosition).Begin();
        }
        else
        {
            t.position = p;
            UpdatePanelMovementPosition();
        }
    }

    /// <summary>A panel button closes where its node stands and opens "movement" away from there.</summary>
    public void UpdatePanelMovementPosition()
    {
        if (panelMovement is null)
        {
            return;
        }

        // The node's present local position becomes the closed one, so the result depends on when
        // this runs. Closed at (10, 0) with a movement of (200, 0), the panel opens at (210, 0).
        panelMovement.closedPosition = transform.localPosition;
        Vector2 movement = data.Get("movement", Vector2.Zero);
        panelMovement.openPosition = panelMovement.closedPosition + new Vector3(movement, 0f);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        // A settings button's look tells the state of its tags, so pressing does not change it;
        // Click does.
        if (type != Type.Settings)
        {
            Active = true;
            isOver = true;
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (type != Type.Settings)
        {
            Active = false;
            isOver = false;
        }
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        // Sliding back onto the button while still holding it shows the pressed look again.
        if (isOver && type != Type.Settings)
        {
            Active = true;
        }
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (type != Type.Settings)
        {
            // isOver stays set here, so that OnPointerEnter can tell a held press from a pointer
            // merely passing over.
            Active = false;
        }
    }

    public void OnPointerClick(PointerEventData eventData) => Click();

    // Drags that start on a button end here, so the page behind does not see them.
    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
    }

    /// <summary>Carries out the button's command (dropped while a scene change or resource load runs).</summary>
    public void Click()
    {
        Player? player = PlayerServices.PlayerOf(this);
        if (player is null || player.loading || (player.assetsManager?.Loading ?? false))
        {
            return;
        }

        isOver = false;
        // Comes before the command, so a settings button's sound goes by the tags as they were
        // before this click switches them.
        PlayClickSound(player);
        PlayerStoreBinding? binding = player.playerStoreBinding ?? PlayerStoreBinding.instance;
        switch (type)
        {
            case Type.Exit:
                binding?.SwitchBackToStore();
                break;
            case Type.Contents:
                OpenContents(player);
                break;
            case Type.Settings:
                // The active look means off. With one of two tags off the button shows active; a
                // click turns it to normal, so both tags are switched on. The next click shows
                // active and switches both off.
                Active = !Active;

                // Read once: each switch reports back and re-evaluates the look before the next tag is set.
                bool on = !Active;
                foreach (string tag in tags)
                {
                    player.audioManager?.Set(tag, on);
                }

                break;
            case Type.MainMenu:
                player.SwitchToMainMenu(null);
                break;
            case Type.RestartScene:
                player.RestartScene(null);
                break;
            case Type.ReadToMe:
            case Type.ReadMyself:
                // The two modes are opposites: narration is on when the book reads, tips when the
                // reader does. Mode and tags are set and the pages updated before NextPage, so
                // that the page turn already goes by them.
                bool myself = type == Type.ReadMyself;
                player.readMyself = myself;
                player.audioManager?.Set("narration", !myself);
                player.audioManager?.Set("tips", myself);
                player.project?.UpdatePages();
                player.NextPage();
                break;
            case Type.Previous:
                player.PreviousPage();
                break;
            case Type.Next:
                player.NextPage();
                break;
            case Type.Url:
                // A missing or empty address opens nothing, though the click sound may already
                // have played.
                if (data.Get("url", string.Empty) is { Length: > 0 } url)
                {
                    binding?.OpenURL(url);
                }

                break;
            case Type.PopupComplete:
                player.HidePopup(true);
                break;
            case Type.PopupClose:
                player.HidePopup(false);
                break;
            case Type.Rate:
                // The switch is static, so touches go off for all raycasters, and here only the
                // callback turns them on again. With no store binding nobody would call back, so
                // they return at once.
                PhysicsRaycaster2D.touchesEnabled = false;
                if (binding is null)
                {
                    PhysicsRaycaster2D.touchesEnabled = true;
                }
                else
                {
                    binding.Rate(() => PhysicsRaycaster2D.touchesEnabled = true);
                }

                break;
            case Type.Social:
                PhysicsRaycaster2D.touchesEnabled = false;
                if (binding is null)
                {
                    PhysicsRaycaster2D.touchesEnabled = true;
                }
                else
                {
                    // A missing address is passed on as null, whereas the Url command stops on it.
                    binding.OpenSocialPage(data.Get<string?>("url", null)!, () => PhysicsRaycaster2D.touchesEnabled = true);
                }

                break;
            case Type.SwipeLeft:
            case Type.SwipeRight:
                Swipe(player, type == Type.SwipeLeft);
                break;
            case Type.UITextExpand:
            case Type.UITextCollapse:
                // Looks up through the parents, inactive ones included; outside a text component
                // the click has no effect on text.
                if (sceneObject.GetComponentInParent<UITextComponent>(includeInactive: true) is { } expandable)
                {
                    expandable.IsExpanded = type == Type.UITextExpand;
                }

                break;
            case Type.UITextSizePlus:
            case Type.UITextSizeMinus:
                if (sceneObject.GetComponentInParent<UITextComponent>(includeInactive: true) is { } sized)
                {
                    if (type == Type.UITextSizePlus)
                    {
                        sized.IncreaseTextSize();
                    }
                    else
                    {
                        sized.DecreaseTextSize();
                    }
                }

                break;
            default:
                // Panel buttons move through their panel components.
                break;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Player? player = PlayerServices.PlayerOf(this);
        // Relies on the type and tags that CreateMesh reads; if the button is enabled before that,
        // it does not subscribe to tag changes.
        if (type == Type.Settings && tags.Length > 0 && player?.audioManager is IAudioTagSwitches switches)
        {
            audioSubscribed = switches;
            switches.onTagChange += AudioStateChange;
        }

        orientationSubscribed = PlayerServices.OrientationManagerOf(player);
        if (orientationSubscribed is not null)
        {
            orientationSubscribed.onOrientationChange += OnOrientationChange;
            // Catches up at once, without a glide, with any turn of the screen missed while the
            // button was disabled.
            AutoAnchor(orientationSubscribed.Orientation, false);
        }

        // Needed for panels that are not anchored or have no orientation manager, since AutoAnchor
        // does not reach this call for them.
        UpdatePanelMovementPosition();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (audioSubscribed is not null)
        {
            audioSubscribed.onTagChange -= AudioStateChange;
            audioSubscribed = null;
        }

        if (orientationSubscribed is not null)
        {
            orientationSubscribed.onOrientationChange -= OnOrientationChange;
            orientationSubscribed = null;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // BuildState made both meshes for this button alone, and the one not on display has to be
        // destroyed too.
        Destroy(normalMesh);
        Destroy(activeMesh);
    }

    // A desktop window changes shape without turning; anchored buttons follow its edges.
    protected override void LateUpdate()
    {
        // AutoAnchor records the new size, so this runs once for each change of size and not on
        // every frame.
        if (orientationSubscribed is not null && screenSeen != (Screen.width, Screen.height))
        {
            AutoAnchor(orientationSeen, false);
        }
    }

    /// <summary>
    /// Gives the caller an array of its own: an integer array is cloned, a list keeps only its
    /// integer entries (3, "a", 5 gives 3, 5), and other kinds give an empty array.
    /// </summary>
    private static int[] Ints(BorValue value) => value.Kind switch
    {
        BorKind.IntArray => (int[])value.AsIntArray.Clone(),
        BorKind.List => [.. value.AsList.Where(v => v.Kind == BorKind.Integer).Select(v => v.AsInt)],
        _ => [],
    };

    // Every listening swipe action of the page swipes as if the reader had.
    private static void Swipe(Player player, bool left)
    {
        // Loops over a copy, so that a swipe which adds or removes scene actions does not break
        // the loop.
        foreach (Actions.BaseAction action in player.GetCurrentPage()?.allSceneActions.ToArray() ?? [])
        {
            if (action is Actions.SwipeAction { IsActive: true } swipe)
            {
                swipe.Swipe(left ? Actions.SwipeAction.Direction.Left : Actions.SwipeAction.Direction.Right);
            }
        }
    }

    /// <summary>
    /// True for an empty tag list as well, so Reset checks the length before asking.
    /// </summary>
    private bool AllTagsOn()
    {
        Player? player = PlayerServices.PlayerOf(this);
        foreach (string t in tags)
        {
            if (!PlayerServices.AudioTag(player, t))
            {
                return false;
            }
        }

        return true;
    }

    private (Mesh Mesh, Material?[] Materials) BuildState(BorMap state)
    {
        // The variant is chosen for the current locale, and materials, vertices, texture
        // coordinates and indices all come from that same variant so that they fit together.
        BorMap chosen = MeshDocument.ChooseVariant(state, Locale);
        Material?[] mats = RegisterMaterials(chosen);
        Vector3[] vertices = MeshDocument.Vertices(chosen);
        var c = new Color32[vertices.Length];
        Array.Fill(c, color);
        var m = new Mesh { name = sceneObject.name };
        MeshDocument.Fill(m, vertices, MeshDocument.Uv(chosen, "uv0"), MeshDocument.Uv(chosen, "uv1"), MeshDocument.Indices(chosen), c);
        return (m, mats);
    }

    private void OpenContents(Player player)
    {
        Project? project = player.project;
        if (project is null)
        {
            return;
        }

        Scene? target = null;
        // An integer "target_scene" rules out the next-page choice even when no scene has that id;
        // the contents scene below is then the fallback.
        if (data.TryGetValue("target_scene", out BorValue wanted) && wanted.Kind == BorKind.Integer)
        {
            target = project.scenes.FirstOrDefault(s => s.id == wanted.AsInt);
        }
        else if (project.pages.Count > 0)
        {
            int now = player.GetCurrentPageIndex();
            // Takes the page after the current one and wraps round: with 5 pages, index 4 leads to
            // index 0.
            target = project.pages[(now + 1) % project.pages.Count];
        }

        target ??= project.scenes.FirstOrDefault(s => s.type == Scene.Type.Contents);
        if (target is null)
        {
            return;
        }

        int i = project.scenes.IndexOf(target);
        // Moves on from the target to the first scene that is a page or the main menu, or to the
        // last scene if there is none. If scenes 2 and 3 are not pages and 4 is, a target at 2
        // opens 4. A target missing from the list gives -1, skips the loop and is opened as it is.
        while (i >= 0 && i < project.scenes.Count - 1 && !project.pages.Contains(project.scenes[i]) && project.scenes[i].type != Scene.Type.MainMenu)
        {
            i++;
        }

        player.SwitchToScene(i >= 0 ? project.scenes[i] : target, null, false);
    }

    private void PlayClickSound(Player player)
    {
        // These commands sound in any scene, the others only in a HUD scene; both need the
        // "SoundFX" tag on.
        bool listed = type is Type.Exit or Type.Contents or Type.MainMenu or Type.ReadToMe or Type.ReadMyself or Type.Previous or Type.Next
            or Type.PopupComplete or Type.PopupClose;
        if (!PlayerServices.AudioTag(player, "SoundFX") || !(listed || GetScene()?.type == Scene.Type.HUD))
        {
            return;
        }

        PlayerStoreBinding? binding = player.playerStoreBinding ?? PlayerStoreBinding.instance;
        // The player's own click sound wins while it is alive, then the store binding's default;
        // with neither the click is silent.
        if ((AudioClip.IsAlive(player.clickSound) ? player.clickSound : binding?.DefaultClickSound) is not AudioClip clip)
        {
            return;
        }

        // Added at the first audible click and reused, so a quick second click restarts the same
        // source.
        clickSource ??= sceneObject.AddComponent<AudioSource>();
        clickSource.clip = clip;
        clickSource.loop = false;
        clickSource.outputAudioMixerGroup = GetScene()?.type == Scene.Type.Popup ? player.popupAudioGroup : player.sceneAudioGroup;
        // Without a store binding the base loudness is 1, and the tag's volume scales it either
        // way.
        clickSource.volume = (binding?.SoundFXVolume ?? 1f) * PlayerServices.AudioVolume(player, "SoundFX");
        clickSource.Play();
    }
}
