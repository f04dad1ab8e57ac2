using Fablet.Actions;
using FabletStandartAssets;
using Platform.Core;

namespace Fablet;

/// <summary>
/// One scene of a project: a page, a menu, a popup or a HUD overlay, with its nodes and its actions. Scenes are
/// built inactive; the scene switch prepares, shows, starts and stops them.
/// </summary>
public class Scene : BaseBehaviour
{
    private const string SwipeActionType = "Fablet.Actions.SwipeAction";
    private const string AudioActionType = "Fablet.Actions.AudioAction";

    private static readonly BorColor32 White = new(255, 255, 255, 255);
    private static readonly BorColor32 Black = new(0, 0, 0, 255);

    public Type type = Type.MainMenu;

    public Filter filter = Filter.All;

    public Transition transition = Transition.Default;

    /// <summary>The floor under an augmented-reality scene.</summary>
    public SceneObject? arFloor;

    /// <summary>The popup controller of a popup scene.</summary>
    public BasePopup? popup;

    /// <summary>Top-level actions (no empty slots).</summary>
    public BaseAction[] actions = [];

    /// <summary>Every action of the scene, nested ones included, in parse order.</summary>
    public List<BaseAction> allSceneActions = [];

    /// <summary>Actions grouped by their full class name, in parse order.</summary>
    public Dictionary<string, List<BaseAction>> allSceneActionsWithType = new(StringComparer.Ordinal);

    /// <summary>Languages in which the scene exists; null for all.</summary>
    public HashSet<string>? locales;

    public bool fullscreen;

    /// <summary>Part of the page list when the filter allows.</summary>
    public bool isEnabled = true;

    public BorColor32 selectedColor = White;

    public BorColor32 backgroundColor = Black;

    public bool showTable = true;

    public bool showFloor = true;

    public bool showWall = true;

    public bool paused;

    public int rendererSortingOrder;

    /// <summary>The HUD panels of this scene that are active now; null until the first one registers.</summary>
    public List<HUDPanel>? hudPanels;

    private int sortingOrder;
    private Platform.Rendering.Material? leftPage;
    private Platform.Rendering.Material? rightPage;

    /// <summary>Scene kinds.</summary>
    public enum Type
    {
        MainMenu = 0,
        Contents = 1,
        HUD = 2,
        HUDPopup = 3,
        HUDFullScreenPopup = 4,
        Scene3D = 5,
        Scene2D = 6,
        ReadPage = 7,
        Popup = 8,
        Video = 9,
    }

    /// <summary>Transition wanted when switching to the scene.</summary>
    public enum Transition
    {
        None = 0,
        Default = 1,
        Fade = 2,
        ScreenFlip = 3,
    }

    /// <summary>Which reading mode (or rating state) the scene is a page in.</summary>
    public enum Filter
    {
        All = 0,
        ReadToMe = 1,
        ReadMySelf = 2,
        RateBefore = 3,
        RateAfter = 4,
    }

    /// <summary>The scene's left page material in the 3D book, made on first use from the book's default.</summary>
    public Platform.Rendering.Material LeftPage
    {
        get
        {
            EnsurePageMaterials();
            return leftPage!;
        }
    }

    /// <summary>The scene's right page material in the 3D book, made on first use from the book's default.</summary>
    public Platform.Rendering.Material RightPage
    {
        get
        {
            EnsurePageMaterials();
            return rightPage!;
        }
    }

    /// <summary>Whether the scene is one of the book's pages (as opposed to a menu, popup or HUD).</summary>
    public bool IsPage => type is Type.Contents or Type.Scene3D or Type.Scene2D or Type.ReadPage or Type.Video;

    public int VirtualRenderOrder => type == Type.Popup ? 6000000 : 0;

    public int SortingOrder
    {
        get => sortingOrder;
        set => sortingOrder = value;
    }

    public int RendererSortingOrder
    {
        get => rendererSortingOrder;
        set
        {
            if (rendererSortingOrder == value)
            {
                return;
            }

            rendererSortingOrder = value;
            popup?.UpdateRenderOrder(value);
        }
    }

    public bool IsPaused
    {
        get => paused;
        set
        {
            if (paused == value)
            {
                return;
            }

            paused = value;
            foreach (BaseAction action in allSceneActions.ToArray())
            {
                if (value)
                {
                    action.Pause();
                }
                else
                {
                    action.Unpause();
                }
            }
        }
    }

    /// <summary>Whether the scene exists in <paramref name="locale"/>.</summary>
    public bool IsInLocale(string locale) => locales is null || locales.Contains(locale);

    public override void Initialize()
    {
        BorMap doc = data ?? new BorMap();
        type = ParseType(doc.Get("type", string.Empty));
        filter = doc.Get("filter", "ALL") switch
        {
            "READ_TO_ME" => Filter.ReadToMe,
            "READ_MYSELF" => Filter.ReadMySelf,
            "RATE_BEFORE" => Filter.RateBefore,
            "RATE_AFTER" => Filter.RateAfter,
            _ => Filter.All,
        };
        transition = doc.Get("transition", "default") switch
        {
            "fade" => Transition.Fade,
            "screen_flip" => Transition.ScreenFlip,
            _ => Transition.Default,
        };
        if (type == Type.Popup)
        {
            fullscreen = doc.Get("fullscreen", false);
        }

        locales = ReadLocales(doc);
        showTable = doc.Get("show_table", true);
        showFloor = doc.Get("show_floor", true);
        showWall = doc.Get("show_wall", true);

        base.Initialize();

        allSceneActions = [];
        allSceneActionsWithType = new Dictionary<string, List<BaseAction>>(StringComparer.Ordinal);
        actions = ParseActions(doc, null)?.OfType<BaseAction>().ToArray() ?? [];

        if (type is Type.Contents or Type.Scene3D or Type.ReadPage)
        {
            FlipBook.PageImages.Register(this, doc);
        }

        FlipBook.PageImages.RegisterFloor(this, doc);
        RegisterPopupButtons();
        AttachPopup(doc.Get("popup", string.Empty));

        string authored = doc.Get("name", string.Empty);
        sceneObject.name = (string.IsNullOrEmpty(authored) ? string.Empty : authored + " ") + "(" + type + ")";
    }

    /// <summary>
    /// Builds the actions of <paramref name="source"/>'s "actions" list: one slot per entry, empty for an entry
    /// whose type is unknown; null when the key is absent.
    /// </summary>
    public BaseAction?[]? ParseActions(BorMap source, BaseAction? parentAction)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!source.TryGetValue("actions", out BorValue list) || list.Kind != BorKind.List)
        {
            return null;
        }

        List<BorValue> entries = list.AsList;
        var slots = new BaseAction?[entries.Count];
        for (int i = 0; i < entries.Count; i++)
        {
            BorValue entry = entries[i];
            BaseAction? action = entry.Kind == BorKind.Map ? ActionFactory.Create(entry.AsMap.Get("type", string.Empty)) : null;
            if (action is null)
            {
                Log.Error("Action not found: " + BorJson.ToJson(entry));
                continue;
            }

            BorMap record = entry.AsMap;
            action.id = record.GetInt("id", 0);
            action.autoStart = record.Get("autostart", false);
            action.player = player;
            action.project = project;
            action.scene = this;
            action.data = record;
            action.parent = parentAction;
            action.Initialize();
            if (project is not null)
            {
                project.references[action.id] = action;
            }

            AddActionToList(action);
            slots[i] = action;
            action.actions = ParseActions(record, action)?.OfType<BaseAction>().ToArray() ?? [];
        }

        return slots;
    }

    /// <summary>Enters an action in <see cref="allSceneActions"/> and under its full class name.</summary>
    public void AddActionToList(BaseAction action)
    {
        ArgumentNullException.ThrowIfNull(action);
        allSceneActions.Add(action);
        string key = action.GetType().FullName ?? action.GetType().Name;
        if (!allSceneActionsWithType.TryGetValue(key, out List<BaseAction>? list))
        {
            list = [];
            allSceneActionsWithType[key] = list;
        }

        list.Add(action);
    }

    /// <summary>The actions of exactly the class named <paramref name="actionType"/> (full name), or null.</summary>
    public List<BaseAction>? GetActionsList(string actionType) =>
        allSceneActionsWithType.TryGetValue(actionType, out List<BaseAction>? list) ? list : null;

    /// <summary>A localised entry for the player's current language.</summary>
    public string? GetLocale(BorValue value) => Localised.Resolve(value, player?.locale ?? Player.DefaultLocale);

    public override void Reset()
    {
        base.Reset();
        popup?.Reset();
        selectedColor = White;
        backgroundColor = data?.GetColor32("color", Black, 1f) ?? Black;
        foreach (BaseAction action in actions)
        {
            action.ResetAction();
        }
    }

    /// <summary>Returns the scene to its authored state before it is shown.</summary>
    public void PreparePlaying()
    {
        Reset();
        if (type is not (Type.Popup or Type.MainMenu or Type.HUD))
        {
            player?.hud?.popupButtons?.ResetAll();
        }

        Node.UpdateChildrenVisibility(this);
        popup?.PreparePlaying();
        if (player is not null)
        {
            foreach (BaseAddon addon in player.addons.OfType<BaseAddon>().ToArray())
            {
                addon.SceneInitialize(this);
            }
        }
    }

    public void AwakeActions()
    {
        foreach (BaseAction action in actions)
        {
            action.WakeUp();
        }
    }

    public void StartPlaying()
    {
        foreach (BaseAction action in actions)
        {
            action.AutoStart();
        }

        popup?.StartPlaying();
    }

    public void StopPlaying()
    {
        foreach (BaseAction action in actions)
        {
            action.ResetAction();
        }

        popup?.StopPlaying();
        MatchingHud()?.hint?.Hide();
        if (player?.tweens is { } tweens)
        {
            string tag = "scene-" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            tweens.StopByTag(tag);
            tweens.StopByTag(tag + "-actions");
        }
    }

    /// <summary>When this scene has panels, closes every panel of the project's HUD scene.</summary>
    public void HideHUDPanels()
    {
        if (hudPanels is not { Count: > 0 })
        {
            return;
        }

        foreach (HUDPanel panel in (project?.hudScene?.hudPanels ?? hudPanels).ToArray())
        {
            panel.Hide();
        }
    }

    /// <summary>The player's HUD that serves this scene: the popup HUDs for popups and HUD popups, else the main one.</summary>
    public HUD? MatchingHud() => type switch
    {
        Type.HUDPopup => player?.popupHud,
        Type.HUDFullScreenPopup => player?.fullScreenPopupHud,
        Type.Popup => fullscreen ? player?.fullScreenPopupHud : player?.popupHud,
        _ => player?.hud,
    };

    /// <summary>
    /// Numbers the meshes depth first in document order; each gets its own index and the index its parent
    /// node got (0 for top-level nodes).
    /// </summary>
    public void UpdateHierarchyOrder()
    {
        int counter = 0;
        foreach (BaseBehaviour child in children)
        {
            Number(child, 0, ref counter);
        }
    }

    protected override void OnDestroy()
    {
        if (leftPage is not null)
        {
            Destroy(leftPage);
        }

        if (rightPage is not null)
        {
            Destroy(rightPage);
        }
    }

    protected override void Update()
    {
        Tick(GetActionsList(SwipeActionType));
        Tick(GetActionsList(AudioActionType));
    }

    private void EnsurePageMaterials()
    {
        if (leftPage is not null && rightPage is not null)
        {
            return;
        }

        FlipBook.Book? book = player?.flipBook as FlipBook.Book;
        leftPage = FlipBook.PageImages.NewPageMaterial(book?.defaultLeftPage, sceneObject.name + " left");
        rightPage = FlipBook.PageImages.NewPageMaterial(book?.defaultRightPage, sceneObject.name + " right");
        book?.AttachPage(this, leftPage, rightPage);
    }

    private static void Tick(List<BaseAction>? list)
    {
        if (list is null)
        {
            return;
        }

        foreach (BaseAction action in list.ToArray())
        {
            action.Tick();
        }
    }

    private static void Number(BaseBehaviour node, int parentIndex, ref int counter)
    {
        int own = counter;
        node.meshComponent?.SetHierarchyIndex(own, parentIndex);
        counter++;
        foreach (BaseBehaviour child in node.children)
        {
            Number(child, own, ref counter);
        }
    }

    private static Type ParseType(string value) => value switch
    {
        "mainmenu" => Type.MainMenu,
        "contents" => Type.Contents,
        "hud" => Type.HUD,
        "hud_popup" => Type.HUDPopup,
        "hud_fullscreen_popup" => Type.HUDFullScreenPopup,
        "scene3d" => Type.Scene3D,
        "scene2d" => Type.Scene2D,
        "read_page" => Type.ReadPage,
        "popup" => Type.Popup,
        "video" => Type.Video,
        _ => Type.MainMenu,
    };

    private static HashSet<string>? ReadLocales(BorMap doc)
    {
        if (!doc.TryGetValue("locales", out BorValue value) || value.Kind != BorKind.List)
        {
            return null;
        }

        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (BorValue item in value.AsList)
        {
            if (item.Kind == BorKind.String)
            {
                set.Add(item.AsString);
            }
        }

        return set;
    }

    private void AttachPopup(string kind)
    {
        if (string.IsNullOrEmpty(kind))
        {
            return;
        }

        BasePopup? controller = kind switch
        {
            "custom" => sceneObject.AddComponent<CustomPopup>(),
            "jigsaw" => sceneObject.AddComponent<Popups.Jigsaws.JigsawPopup>(),
            "pipe" => sceneObject.AddComponent<Popups.Pipes.PipePopup>(),
            "match_game" => sceneObject.AddComponent<Popups.Matching.MatchGamePopup>(),
            "maze" => sceneObject.AddComponent<Popups.Mazes.MazePopup>(),
            _ => null,
        };
        if (controller is null)
        {
            Log.Error("Unknown popup: " + kind);
            return;
        }

        popup = controller;
        controller.scene = this;
        controller.Initialize();
    }

    // The HUD button of every popup this scene opens shows that popup scene's "popup-button" picture.
    private void RegisterPopupButtons()
    {
        if (project?.data is not { } document || player?.assetsManager is not { } assets
            || !document.TryGetValue("scenes", out BorValue list) || list.Kind != BorKind.List)
        {
            return;
        }

        foreach (PopupAction action in GetActionsList(typeof(PopupAction).FullName!)?.OfType<PopupAction>() ?? [])
        {
            int target = action.sceneId;
            if (target < 0)
            {
                continue;
            }

            BorValue entry = list.AsList.FirstOrDefault(e => e.Kind == BorKind.Map && e.AsMap.GetInt("id", int.MinValue) == target);
            if (entry.Kind != BorKind.Map || entry.AsMap.Get("popup-button", string.Empty) is not { Length: > 0 } key)
            {
                continue;
            }

            Player? owner = player;
            assets.Register<object, int>(this, key, (asset, id) =>
                owner?.hud?.popupButtons?.SetTexture(id, Components.TextureConverter.ToTexture(asset, key)), target);
        }
    }
}
