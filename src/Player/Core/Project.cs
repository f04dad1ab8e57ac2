/*
 * Turns a decoded book map into a tree of scenes and keeps the list of pages the reader can
 * currently turn to. Initialize reads the book's flags, builds the scenes one by one through
 * BuildScene, calls UpdatePages and only then prepares the actions. UpdatePages can run again when
 * the language, reading mode or rating changes; it replaces the page list and then notifies the
 * flip-book, the HUD and the player's state. A scene record that fails to build is taken out again
 * together with its ids, so the remaining scenes load without it.
 */
using FabletStandartAssets;
using Platform.Core;

namespace Fablet;

/// <summary>
/// The root of a loaded book: its scenes in document order, the current page list and the id map through
/// which actions and nodes find each other.
/// </summary>
public class Project : BaseBehaviour
{
    public string uuid = string.Empty;

    /// <summary>All scenes, document order.</summary>
    public List<Scene> scenes = [];

    /// <summary>The current page list.</summary>
    public List<Scene> pages = [];

    /// <summary>
    /// Initialize picks this and the three HUD scenes below for the locale of that moment;
    /// UpdatePages leaves them as they are. Null when no scene of the type fits the locale.
    /// </summary>
    public Scene? mainMenuScene;

    public Scene? hudScene;

    public Scene? hudPopupScene;

    public Scene? hudFullScreenPopupScene;

    /// <summary>The popup action that opened the current popup.</summary>
    public object? currentPopupAction;

    /// <summary>Id → node, scene or action.</summary>
    public Dictionary<int, object> references = [];

    public ProjectType type = ProjectType.TwoD;

    public bool IsAugmentedReality { get; set; }

    public bool IsHideBook { get; set; }

    public bool Is2D => type == ProjectType.TwoD;

    public bool Is3D => type == ProjectType.ThreeD;

    public override void Initialize()
    {
        project = this;
        BorMap doc = data ?? new BorMap();
        uuid = doc.Get("uuid", string.Empty);
        // Only the exact text "3d" gives ThreeD; a missing or different type counts as flat.
        type = doc.Get("type", "2d") == "3d" ? ProjectType.ThreeD : ProjectType.TwoD;
        IsAugmentedReality = doc.Get("augmented", false);
        IsHideBook = doc.Get("hide_book", false);

        string locale = player?.locale ?? Player.DefaultLocale;
        var built = new List<BaseBehaviour>();
        if (doc.TryGetValue("scenes", out BorValue list) && list.Kind == BorKind.List)
        {
            foreach (BorValue entry in list.AsList)
            {
                if (entry.Kind != BorKind.Map)
                {
                    continue;
                }

                Scene? s = BuildScene(entry.AsMap);
                if (s is null)
                {
                    continue;
                }

                // BuildScene recognises a half-built scene by its absence from this list, so a
                // finished scene has to be added before the next record is built.
                scenes.Add(s);
                built.Add(s);
                // A later scene replaces an earlier one of the same type: with two HUD scenes in
                // the locale, the second is kept.
                if (s.IsInLocale(locale))
                {
                    switch (s.type)
                    {
                        case Scene.Type.MainMenu: mainMenuScene = s; break;
                        case Scene.Type.HUD: hudScene = s; break;
                        case Scene.Type.HUDPopup: hudPopupScene = s; break;
                        case Scene.Type.HUDFullScreenPopup: hudFullScreenPopupScene = s; break;
                        default: break;
                    }
                }

                s.UpdateHierarchyOrder();
            }
        }

        children = [.. built];
        UpdatePages();
        // A second pass, because an action may name a target in a later scene, whose id is known
        // only once the loop above has finished.
        foreach (Scene s in scenes)
        {
            foreach (Actions.BaseAction action in s.actions)
            {
                action.Prepare();
            }
        }

        if (Is3D && doc.TryGetValue("settings", out BorValue settings) && settings.Kind == BorKind.Map)
        {
            FlipBook.PageImages.RegisterSettings(this, settings.AsMap);
        }
    }

    /// <summary>Rebuilds <see cref="pages"/> from the enabled scenes, the language, the reading mode and the rating.</summary>
    public void UpdatePages()
    {
        string locale = player?.locale ?? Player.DefaultLocale;
        bool readMyself = player?.readMyself ?? false;
        PlayerStoreBinding? binding = player?.playerStoreBinding;
        // Document order is kept. With readMyself false, ReadToMe scenes stay and ReadMySelf
        // scenes drop out. The list is a new one, so a caller still holding the old list does not
        // see the change.
        pages = [.. scenes.Where(s => s.isEnabled && s.IsInLocale(locale) && s.IsPage && Allows(s.filter, readMyself, binding))];

        // pages already holds the new list when the flip-book and the HUD are told.
        player?.flipBook?.UpdatePages();
        player?.UpdateHudState();
        if (player?.state is { } state)
        {
            state[Player.StatePages] = pages.Select(p => p.id).ToArray();
        }
    }

    /// <summary>Shows the flip-book's wall, floor and table as the scene asks; a project without a flip-book shows none.</summary>
    public void UpdateEnvironmentVisibility(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // Menu, HUD, popup and video scenes leave the surroundings as the last other scene set
        // them.
        if (player?.flipBook is not FlipBook.Book book
            || scene.type is Scene.Type.MainMenu or Scene.Type.HUD or Scene.Type.HUDPopup or Scene.Type.HUDFullScreenPopup or Scene.Type.Popup or Scene.Type.Video)
        {
            return;
        }

        book.UpdateEnvironmentVisibility(scene.showWall, scene.showFloor, scene.showTable);
    }

    /// <summary>
    /// Without a binding both rating filters fail, so neither page appears. With a binding whose
    /// isRated hook is unset, IsRated is false and the RateBefore page is the one shown.
    /// </summary>
    private static bool Allows(Scene.Filter filter, bool readMyself, PlayerStoreBinding? binding) => filter switch
    {
        Scene.Filter.ReadToMe => !readMyself,
        Scene.Filter.ReadMySelf => readMyself,
        Scene.Filter.RateBefore => binding is not null && !binding.IsRated,
        Scene.Filter.RateAfter => binding is not null && binding.IsRated,
        _ => true,
    };

    private Scene? BuildScene(BorMap doc)
    {
        // Only the listed exception types cost a single scene; another type passes through and
        // ends Initialize.
        try
        {
            return CreateChild<Scene>(doc);
        }
        catch (Exception e) when (e is InvalidCastException or InvalidOperationException or ArgumentException or KeyNotFoundException or FormatException)
        {
            // A broken scene record drops that scene; the rest of the book still loads.
            Log.Error("Scene not loaded: " + doc.Get("name", string.Empty) + " (id " + SafeId(doc) + "): " + e.Message);
            // Searches from the end, where the child added last sits. If building failed before a
            // child was attached, no child matches and nothing is removed.
            for (int i = transform.childCount - 1; i >= 0; i--)
            {
                SceneObject child = transform.GetChild(i).sceneObject;
                if (child.GetComponent<Scene>() is { } half && !scenes.Contains(half))
                {
                    // Ids the half-built scene had registered would otherwise still lead to
                    // destroyed objects. The keys are copied to a list first, so the dictionary is
                    // not changed while it is being enumerated.
                    foreach (int stale in references.Where(r => BelongsTo(r.Value, half)).Select(r => r.Key).ToList())
                    {
                        references.Remove(stale);
                    }

                    DestroyImmediate(child);
                    break;
                }
            }

            return null;
        }
    }

    /// <summary>
    /// A node or action belongs through its scene field, the scene itself by identity; other kinds
    /// of value are left in the map.
    /// </summary>
    private static bool BelongsTo(object value, Scene half) => value switch
    {
        BaseBehaviour b => b == half || b.scene == half,
        Actions.BaseAction a => a.scene == half,
        _ => false,
    };

    /// <summary>
    /// Takes the id as whatever kind it is, since a wrongly typed id may be the very reason the
    /// scene failed.
    /// </summary>
    private static string SafeId(BorMap doc) =>
        doc.TryGetValue("id", out BorValue v) ? v.ToString() : "none";
}
