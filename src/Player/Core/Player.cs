using System.Collections;
using FabletStandartAssets;
using Platform.Audio;
using Platform.Core;
using Platform.Rendering.Text;

namespace Fablet;

/// <summary>
/// The root controller of the book player: loads one project folder and unloads it again, keeps the
/// navigation state and routes every page, scene and popup change through the <see cref="SceneSwitch"/>,
/// serialised by <see cref="busy"/> (load, unload, language reload) and <see cref="loading"/> (a running
/// transition). It reaches its host only through <see cref="PlayerStoreBinding"/>.
/// </summary>
public class Player : SettingsBehaviour
{
    /// <summary>The content language used when the host's is not in the project.</summary>
    public const string DefaultLocale = "default";

    public const string StateUuid = "uuid";
    public const string StateCurrentPageIndex = "current-page-index";
    public const string StateCurrentPageName = "current-page-name";
    public const string StateReadPages = "read-pages";
    public const string StatePages = "pages";

    /// <summary>Project converter versions this player accepts.</summary>
    public static readonly int[] SUPPORTED_CONVERTER_VERSIONS = [1, 2, 3, 4, 5, 6];

    // One player scene per engine, and engines are per thread.
    [ThreadStatic]
    private static Player? current;

    /// <summary>The overlay of pages; made in <see cref="Awake"/> when the scene set-up brings none.</summary>
    public HUD? hud;

    /// <summary>The overlay of popups.</summary>
    public HUD? popupHud;

    /// <summary>The overlay of full-screen popups.</summary>
    public HUD? fullScreenPopupHud;

    /// <summary>The canvas that hosts popup windows and mini-games.</summary>
    public PopupCanvas? popupCanvas;

    /// <summary>Click sound of the player's own buttons; null: the host's default click sound serves.</summary>
    public AudioClip? clickSound;

    /// <summary>Transition used when a scene asks for the default one.</summary>
    public SceneSwitch.Effect defaultSceneSwitchEffect = SceneSwitch.Effect.Fade;

    /// <summary>The host hooks.</summary>
    public PlayerStoreBinding? playerStoreBinding;

    /// <summary>Layers the player's ray casters consider.</summary>
    public int raycasterEventMask = -1;

    /// <summary>Id the host passed to <see cref="Load"/>.</summary>
    public string projectId = string.Empty;

    /// <summary>Project folder the host passed to <see cref="Load"/>.</summary>
    public string path = string.Empty;

    /// <summary>The content language; the host sets it before <see cref="Load"/>.</summary>
    public string locale = DefaultLocale;

    /// <summary>Add-ons attached to the player (behaviours of the "-addon" engine scenes).</summary>
    public HashSet<object> addons = new(ReferenceEqualityComparer.Instance);

    public SceneSwitch? sceneSwitch;

    public RenderOrderManager? renderOrderManager;

    public QualityManager? qualityManager;

    public ScreenOrientationManager? screenOrientationManager;

    /// <summary>The orientation the screen had when the last load started; restored on unload.</summary>
    public ScreenOrientationManager.ScreenOrientation initialScreenOrientation = ScreenOrientationManager.ScreenOrientation.Landscape;

    /// <summary>The 3D book of a 3D project, attached by the flip-book code; null without one.</summary>
    public IFlipBook? flipBook;

    /// <summary>The mixer whose "sceneVolume" and "popupVolume" the scene switch fades; made on wake-up when the scene has none.</summary>
    public AudioMixer? audioMixer;

    /// <summary>The mixer group sounds of pages and the HUD play into ("sceneVolume").</summary>
    public AudioMixerGroup? sceneAudioGroup;

    /// <summary>The mixer group sounds of popup scenes play into ("popupVolume").</summary>
    public AudioMixerGroup? popupAudioGroup;

    /// <summary>Fonts text components ask for by name (<see cref="GetFont"/>); the first is the default.</summary>
    public Font[] fonts = [];

    /// <summary>The screen-space canvas the fade lies in; the scene switch makes one when the scene set-up has none.</summary>
    public Transform? overlay;

    /// <summary>The screen-flip overlay of the screen set-up; the scene switch makes one on first use when missing.</summary>
    public ScreenFlip? screenFlip;

    public AssetsManager? assetsManager;

    /// <summary>The player's audio manager, made by <see cref="Initialize"/>.</summary>
    public AudioManager? audioManager;

    /// <summary>The tween engine's tag operations (scenes stop and pause their tagged tweens through it).</summary>
    public ITweenTags? tweens = new TweenTags();

    /// <summary>The project's "built_at".</summary>
    public DateTime builtTime;

    /// <summary>Navigation state of the loaded project; kept in memory only.</summary>
    public Dictionary<string, object>? state;

    /// <summary>Reading mode: false = read to me, true = read by oneself.</summary>
    public bool readMyself;

    /// <summary>A scene, popup or restart transition is running.</summary>
    public bool loading;

    /// <summary>A load, unload or language reload is running.</summary>
    public bool busy;

    /// <summary>
    /// Set by a host that keeps its loading screen over the window until <see cref="Load"/> completes: the first
    /// scene then opens without the HUD wait and the fade that would run unseen under the cover. Taken by the
    /// first scene switch; a load the player starts on its own (a language change) keeps its fade.
    /// </summary>
    public bool hostCoversLoading;

    /// <summary>The popup scene on screen.</summary>
    public Scene? currentPopup;

    /// <summary>The scene on screen under any popup.</summary>
    public Scene? currentScene;

    // The popup whose opening runs, and whether the back key asked for it to close once it is open.
    private Scene? openingPopup;
    private bool closeWhenOpen;

    /// <summary>The first scene has been requested and the project is usable.</summary>
    public bool loaded;

    /// <summary>Raised before a scene change or restart starts.</summary>
    public event Action? onStartSceneChange;

    /// <summary>Raised after a scene change or restart finished.</summary>
    public event Action? onDoneSceneChange;

    /// <summary>Failure codes of <see cref="Load"/>.</summary>
    public enum Error
    {
        FailedToLoad = 0,
        InvalidProject = 1,
        UnsupportedVersion = 2,
    }

    /// <summary>The running player of this engine.</summary>
    public static Player? instance
    {
        get => current;
        set => current = value;
    }

    public bool isPopupProject { get; private set; }

    /// <summary>A project is set and usable.</summary>
    public bool Loaded => project is not null && loaded;

    public bool IsFirstPage => GetCurrentPageIndex() < 1;

    public bool IsLastPage => project is not null && GetCurrentPageIndex() >= project.pages.Count - 1;

    private PlayerStoreBinding? Binding => playerStoreBinding ?? PlayerStoreBinding.instance;

    public static bool IsVersionSupported(int version) => Array.IndexOf(SUPPORTED_CONVERTER_VERSIONS, version) >= 0;

    /// <summary>(Re)initialises the player object before a load.</summary>
    public override void Initialize()
    {
        current = this;
        currentPopup = null;
        openingPopup = null;
        closeWhenOpen = false;
        currentScene = null;
        isPopupProject = false;
        player = this;
        loaded = false;
        if (!IsAlive(audioManager))
        {
            audioManager = GetComponent<AudioManager>() ?? sceneObject.AddComponent<AudioManager>();
        }

        audioManager.player = this;
        audioManager.Initialize();
        if (!IsAlive(assetsManager))
        {
            assetsManager = GetComponent<AssetsManager>() ?? sceneObject.AddComponent<AssetsManager>();
        }

        assetsManager.player = this;

        // The player's own document entries would be the last project's; nothing is built from them.
        data = null;
        base.Initialize();
    }

    /// <summary>
    /// Loads the project in folder <paramref name="projectPath"/>. Ignored while a project is loaded or the player
    /// is busy; otherwise exactly one of <paramref name="onComplete"/> and <paramref name="onFail"/> runs later.
    /// </summary>
    public void Load(string id, string projectPath, Action? onComplete, Action<Error>? onFail, Dictionary<string, object>? previousState = null, bool popupProject = false)
    {
        if (project is not null || busy)
        {
            return;
        }

        projectId = id ?? string.Empty;
        path = projectPath ?? string.Empty;
        busy = true;
        Initialize();

        ShowLoading(true);
        if (hud is not null)
        {
            hud.LoadingProgress = 0f;
        }

        if (screenOrientationManager is not null)
        {
            initialScreenOrientation = screenOrientationManager.Orientation;
        }

        AssetsManager assets = assetsManager!;
        assets.Initialize(
            path,
            map => OnProjectData(map, onComplete, onFail, previousState, popupProject),
            () =>
            {
                ShowLoading(false);
                assets.UnloadAll();
                busy = false;
                onFail?.Invoke(Error.FailedToLoad);
            });
    }

    /// <summary>Releases the project; <paramref name="onComplete"/> runs at the end (at once when there is nothing to do).</summary>
    public void Unload(Action? onComplete)
    {
        if (project is null || busy)
        {
            onComplete?.Invoke();
            return;
        }

        busy = true;
        StartCoroutine(UnloadRoutine(onComplete));
    }

    /// <summary>Waits while a transition runs, then runs <paramref name="onComplete"/>.</summary>
    public IEnumerator WaitLoadingToFinish(Action? onComplete)
    {
        while (loading)
        {
            yield return null;
        }

        onComplete?.Invoke();
    }

    /// <summary>Opens the first scene that is not a HUD (as a popup when it is one).</summary>
    public void ShowFirstScene(Action? onComplete)
    {
        if (project is null)
        {
            return;
        }

        foreach (Scene s in project.scenes.ToArray())
        {
            if (s.type is Scene.Type.HUD or Scene.Type.HUDPopup or Scene.Type.HUDFullScreenPopup)
            {
                continue;
            }

            if (s.type == Scene.Type.Popup)
            {
                ShowPopup(s, onComplete);
            }
            else
            {
                SwitchToScene(s, onComplete, false);
            }

            // Only the first request starts a transition; the ones after it would be dropped anyway.
            isPopupProject = true;
            return;
        }
    }

    /// <summary>Switches to <paramref name="scene"/>; dropped while a transition runs.</summary>
    public void SwitchToScene(Scene? scene, Action? onComplete, bool updatePages)
    {
        if (project is null || scene is null || scene == currentScene || loading || sceneSwitch is null || flipBook is { processing: true })
        {
            return;
        }

        ShowLoading(true);

        // A language chosen with the change-locale action reloads the book in it, opening on this page.
        if (Actions.ChangeLocaleAction.Locale is { } pending && pending != locale && scene.IsPage)
        {
            Actions.ChangeLocaleAction.Locale = null;
            ReloadInLocale(scene, pending, onComplete);
            return;
        }

        onStartSceneChange?.Invoke();
        loading = true;
        project.hudScene?.HideHUDPanels();
        Project p = project;
        int target = p.scenes.IndexOf(scene);
        int now = currentScene is null ? -1 : p.scenes.IndexOf(currentScene);
        SceneSwitch.Direction direction = now >= 0 && target < now ? SceneSwitch.Direction.Backward : SceneSwitch.Direction.Forward;
        void Middle()
        {
            SetCurrentScene(scene);
            if (updatePages)
            {
                project?.UpdatePages();
            }
        }

        void Complete()
        {
            loading = false;
            onDoneSceneChange?.Invoke();
            ShowLoading(false);
            onComplete?.Invoke();
        }

        bool covered = hostCoversLoading && currentScene is null;
        hostCoversLoading = false;
        if (covered)
        {
            sceneSwitch.OpenUnderCover(scene, Middle, Complete);
            return;
        }

        sceneSwitch.Switch(currentScene, scene, direction, Middle, Complete);
    }

    /// <summary>Switches to page <paramref name="pageIndex"/>; out of range, <paramref name="onComplete"/> runs at once.</summary>
    public void SwitchToPage(int pageIndex, Action? onComplete)
    {
        if (project is not null && pageIndex >= 0 && pageIndex < project.pages.Count)
        {
            SwitchToScene(project.pages[pageIndex], onComplete, false);
            return;
        }

        onComplete?.Invoke();
    }

    /// <summary>The next page; a 3D book still closed opens its cover first.</summary>
    public void NextPage()
    {
        if (flipBook is { IsClosed: true, processing: false } book && !loading && currentScene is not null)
        {
            book.OpenCover(null);
            return;
        }

        SwitchToPage(GetCurrentPageIndex() + 1, null);
    }

    public void PreviousPage() => SwitchToPage(GetCurrentPageIndex() - 1, null);

    /// <summary>To the main menu, or back to the shelf for a project without one.</summary>
    public void SwitchToMainMenu(Action? onComplete)
    {
        if (project?.mainMenuScene is { } menu)
        {
            SwitchToScene(menu, onComplete, false);
            return;
        }

        Binding?.SwitchBackToStore();
    }

    /// <summary>Restarts the current popup, or the current scene without one.</summary>
    public void RestartScene(Action? onComplete)
    {
        if (project is null || currentScene is null || loading || sceneSwitch is null || flipBook is { processing: true })
        {
            return;
        }

        onStartSceneChange?.Invoke();
        loading = true;
        project.hudScene?.HideHUDPanels();
        Scene target = currentPopup ?? currentScene;
        sceneSwitch.RestartScene(
            target,
            () => SetCurrentScene(currentScene),
            () =>
            {
                loading = false;
                onDoneSceneChange?.Invoke();
                onComplete?.Invoke();
            });
    }

    public void ShowPopup(Scene? popupScene) => ShowPopup(popupScene, null);

    /// <summary>Opens a popup scene over the current scene, which is paused meanwhile.</summary>
    public void ShowPopup(Scene? popupScene, Action? onComplete)
    {
        if (project is null || loading || popupScene?.popup is null || sceneSwitch is null)
        {
            return;
        }

        loading = true;
        openingPopup = popupScene;
        string popupName = popupScene.sceneObject.name;
        Binding?.ShowPopup(popupName, true);
        sceneSwitch.ShowPopup(
            popupScene,
            () =>
            {
                if (currentScene is not null)
                {
                    currentScene.IsPaused = true;
                }
            },
            () =>
            {
                currentPopup = popupScene;
                openingPopup = null;
                hud?.popupButtons?.SetEnabled(popupScene.id);
                loading = false;
                PopupCloseButton.Refresh(this);
                onComplete?.Invoke();
                Binding?.ShowPopup(popupName, false);
                if (closeWhenOpen)
                {
                    closeWhenOpen = false;
                    ClosePopup();
                }
            });
    }

    /// <summary>
    /// Closes the current popup because the reader chose to (its close button, the back key): as given up, or
    /// as completed when its game was won already and is only finishing.
    /// </summary>
    public void ClosePopup()
    {
        if (currentPopup is { } popupScene)
        {
            HidePopup(popupScene.popup is { IsWon: true });
        }
    }

    /// <summary>
    /// The back key inside the book: closes what lies over the page, the topmost first: a popup (one still
    /// opening closes as soon as it is open), else an open HUD panel (the pages drawer, a help note), else an
    /// expanded text. False when nothing lay over the page, so the key leaves the book.
    /// </summary>
    public bool Back()
    {
        if (!Loaded || project is null)
        {
            return false;
        }

        if (openingPopup is not null)
        {
            closeWhenOpen = true;
            return true;
        }

        if (currentPopup is not null)
        {
            ClosePopup();
            return true;
        }

        if (project.hudScene is { hudPanels: { } panels } hudScene && panels.Any(p => p is { IsDestroyed: false, IsOpen: true }))
        {
            hudScene.HideHUDPanels();
            return true;
        }

        bool collapsed = false;
        foreach (BaseBehaviour b in project.ChildrenEnumerator())
        {
            foreach (BaseComponent c in b.components)
            {
                if (c is IExpandableText { IsExpanded: true } text)
                {
                    text.IsExpanded = false;
                    collapsed = true;
                }
            }
        }

        return collapsed;
    }

    /// <summary>Closes the current popup, telling the host before and after.</summary>
    public void HidePopup(bool complete)
    {
        Scene? popupScene = currentPopup;
        if (popupScene is null || !Loaded || loading)
        {
            return;
        }

        string popupName = popupScene.sceneObject.name;
        Binding?.HidePopup(popupName, true, complete);
        HidePopup(() => Binding?.HidePopup(popupName, false, complete), complete);
    }

    /// <summary>Closes the current popup; <paramref name="complete"/> tells whether it was finished or dismissed.</summary>
    public void HidePopup(Action? onComplete, bool complete)
    {
        if (!Loaded || currentPopup is null || loading || sceneSwitch is null)
        {
            return;
        }

        loading = true;
        Scene popupScene = currentPopup;
        if (complete)
        {
            hud?.popupButtons?.SetPassed(popupScene.id);
        }

        currentPopup = null;
        PopupCloseButton.Refresh(this);
        sceneSwitch.HidePopup(
            popupScene,
            () =>
            {
                if (currentScene is not null)
                {
                    currentScene.IsPaused = false;
                }
            },
            () =>
            {
                loading = false;
                CloseThePopupAction(popupScene, complete);
                SetGlobalRaycasterScene(currentScene);
                onComplete?.Invoke();
            });
    }

    /// <summary>Makes <paramref name="scene"/> current and records a page visit.</summary>
    public void SetCurrentScene(Scene? scene)
    {
        if (project is null)
        {
            return;
        }

        currentScene = scene;
        UpdateHudState();
        int index = scene is null ? -1 : project.pages.IndexOf(scene);
        if (index < 0 || scene is null)
        {
            return;
        }

        Binding?.OpenScene(projectId, index, project.pages.Count);
        state ??= new Dictionary<string, object> { [StateUuid] = project.uuid };
        state[StateCurrentPageIndex] = index;
        List<int> read = ReadInts(state, StateReadPages) ?? [];
        if (!read.Contains(scene.id))
        {
            read.Add(scene.id);
        }

        state[StateReadPages] = read.ToArray();
    }

    /// <summary>
    /// Shows the HUD scene over pages (not over the main menu) and its previous and next buttons only where there
    /// is a page to go to.
    /// </summary>
    public void UpdateHudState()
    {
        if (project?.hudScene is not { } hudScene || currentScene is null)
        {
            return;
        }

        bool shown = currentScene.type is not (Scene.Type.MainMenu or Scene.Type.HUD);
        if (Components.CameraComponent.Of(hudScene)?.renderCamera is { } cam)
        {
            cam.enabled = shown;
        }

        if (!shown)
        {
            return;
        }

        int index = GetCurrentPageIndex();
        foreach (BaseBehaviour b in hudScene.ChildrenEnumerator())
        {
            if (b is not Node node)
            {
                continue;
            }

            foreach (BaseComponent c in b.components)
            {
                if (c is Components.ButtonComponent { type: Components.ButtonComponent.Type.Previous })
                {
                    node.Visible = index > 0;
                }
                else if (c is Components.ButtonComponent { type: Components.ButtonComponent.Type.Next })
                {
                    node.Visible = !IsLastPage;
                }
            }
        }
    }

    /// <summary>
    /// Gives the shared touch ray casters (the flip-book camera's, the augmented-reality camera's) the scene they
    /// may report; none turns their touches off. Scene cameras keep their own scene.
    /// </summary>
    public void SetGlobalRaycasterScene(Scene? scene)
    {
        if (flipBook?.raycaster is { } bookCaster)
        {
            bookCaster.scene = scene;
        }

        if (project is { IsAugmentedReality: true }
            && SceneObject.Find("ARCamera") is { } ar
            && ar.GetComponentInChildren<PhysicsRaycaster2D>(includeInactive: true) is { } arCaster)
        {
            arCaster.scene = scene;
        }
    }

    public Scene? GetCurrentScene() => currentScene;

    /// <summary>The font called <paramref name="fontName"/> (ignoring case); else logged, and the first font.</summary>
    public Font GetFont(string? fontName)
    {
        if (fonts.Length == 0)
        {
            fonts = PlayerFonts.Load();
        }

        string wanted = (fontName ?? string.Empty).ToLowerInvariant();
        foreach (Font f in fonts)
        {
            if (f.name.ToLowerInvariant() == wanted || f.familyName.ToLowerInvariant() == wanted)
            {
                return f;
            }
        }

        Log.Warning("not found: " + fontName);
        return fonts[0];
    }

    public Scene? GetCurrentPopup() => project is null ? null : currentPopup;

    /// <summary>Index of the current scene in the page list; -1 when it is not a page.</summary>
    public int GetCurrentPageIndex() => project is null || currentScene is null ? -1 : project.pages.IndexOf(currentScene);

    public Scene? GetCurrentPage()
    {
        int i = GetCurrentPageIndex();
        return i >= 0 ? project!.pages[i] : null;
    }

    /// <summary>
    /// Reloads the project in <paramref name="newLocale"/> and opens <paramref name="scene"/>'s page again: the
    /// state map goes back into <see cref="Load"/>, which keeps it because its "uuid" matches.
    /// </summary>
    internal void ReloadInLocale(Scene scene, string newLocale, Action? onComplete)
    {
        if (project is null || busy)
        {
            return;
        }

        locale = newLocale;
        state ??= new Dictionary<string, object> { [StateUuid] = project.uuid };
        state[StateCurrentPageIndex] = project.pages.IndexOf(scene);

        // The reading path goes across as the scenes it enables, not as this language's page list, which leaves
        // out the pages written only for the new language.
        state[StatePages] = project.scenes.Where(static s => s.isEnabled).Select(static s => s.id).ToArray();
        string id = projectId;
        string folder = path;
        Dictionary<string, object> kept = state;

        // The screen fade runs its first half here and its second half in Continue.
        void Continue() => onComplete?.Invoke();

        Unload(() => Load(id, folder, Continue, _ => Continue(), kept, false));
    }

    protected override void Awake()
    {
        current = this;
        addons = new HashSet<object>(ReferenceEqualityComparer.Instance);
        sceneSwitch = GetComponent<SceneSwitch>() ?? sceneObject.AddComponent<SceneSwitch>();
        sceneSwitch.player = this;
        renderOrderManager ??= GetComponent<RenderOrderManager>() ?? sceneObject.AddComponent<RenderOrderManager>();
        qualityManager ??= new QualityManager();
        screenOrientationManager ??= GetComponent<ScreenOrientationManager>() ?? sceneObject.AddComponent<ScreenOrientationManager>();
        if (audioMixer is null)
        {
            // The scene set-up brings no mixer of its own: two groups under the master, their volumes exposed
            // for the transition fades.
            audioMixer = new AudioMixer("Player");
            sceneAudioGroup = audioMixer.CreateGroup("Scene");
            popupAudioGroup = audioMixer.CreateGroup("Popup");
            audioMixer.ExposeVolume(SceneSwitch.SCENE_VOLUME, sceneAudioGroup);
            audioMixer.ExposeVolume(SceneSwitch.POPUP_VOLUME, popupAudioGroup);
        }
        if (hud is null)
        {
            hud = PlayerOverlays.BuildHud(this, "HUD", 100);
            PlayerOverlays.AddSentenceReplay(this, hud);
        }

        popupHud ??= PlayerOverlays.BuildHud(this, "PopupHUD", 101);
        fullScreenPopupHud ??= PlayerOverlays.BuildHud(this, "FullScreenPopupHUD", 102);
        foreach (HUD popupOverlay in new[] { popupHud, fullScreenPopupHud })
        {
            popupOverlay.popupClose ??= PlayerOverlays.AddPopupClose(this, popupOverlay);
        }
        popupCanvas ??= PlayerOverlays.BuildPopupCanvas(this);
        (GetComponent<Reading.PageTurner>() ?? sceneObject.AddComponent<Reading.PageTurner>()).player = this;
    }

    // A host that reads the back key itself asks Back first; without one the player leaves the book on its own.
    protected override void Update()
    {
        if (!Input.backKeyReleased || Binding is { hostHandlesBackKey: true } || !Loaded)
        {
            return;
        }

        if (!Back())
        {
            Binding?.SwitchBackToStore();
        }
    }

    protected override void OnDestroy()
    {
        if (current == this)
        {
            current = null;
        }
    }

    private void ShowLoading(bool show)
    {
        if (hud is not null)
        {
            hud.Loading = show;
        }
    }

    // The page's popup action that opened this popup finishes with it and fires its "Close" relations.
    private void CloseThePopupAction(Scene popupScene, bool complete)
    {
        if (currentScene?.GetActionsList(typeof(Actions.PopupAction).FullName!) is not { } list)
        {
            return;
        }

        foreach (Actions.BaseAction a in list.ToArray())
        {
            if (a is Actions.PopupAction { isActive: true } action && action.sceneId == popupScene.id)
            {
                if (complete)
                {
                    action.Complete();
                }
                else
                {
                    action.Stop();
                }

                action.InvokeRelations("Close");
                return;
            }
        }
    }

    private static List<int>? ReadInts(Dictionary<string, object> map, string key)
    {
        if (!map.TryGetValue(key, out object? value))
        {
            return null;
        }

        return value switch
        {
            int[] a => [.. a],
            IEnumerable<int> e => [.. e],
            _ => null,
        };
    }

    private void OnProjectData(BorMap map, Action? onComplete, Action<Error>? onFail, Dictionary<string, object>? previousState, bool popupProject)
    {
        int version = map.Get("converter_version", 0);
        if (!IsVersionSupported(version))
        {
            ShowLoading(false);
            assetsManager?.UnloadAll();
            busy = false;
            Unload(() =>
            {
                Log.Error("Unsupported converter version");
                onFail?.Invoke(Error.UnsupportedVersion);
            });
            return;
        }

        if (!map.TryGetValue("locales", out BorValue locales) || locales.Kind != BorKind.List
            || !locales.AsList.Any(l => l.Kind == BorKind.String && l.AsString == locale))
        {
            locale = DefaultLocale;
        }

        builtTime = map.Get("built_at", default(DateTime));
        audioManager?.Set("tips", false);

        string uuid = map.Get("uuid", string.Empty);
        state = previousState is not null && previousState.TryGetValue(StateUuid, out object? given) && given is string s && s == uuid
            ? previousState
            : new Dictionary<string, object> { [StateUuid] = uuid };
        List<int>? activeScenes = ReadInts(state, StatePages);

        Project? built;
        using (TimeTrace.Begin("project built"))
        {
            built = BuildProject(map);
        }

        if (built is null)
        {
            ShowLoading(false);
            assetsManager?.UnloadAll();
            state = null;
            busy = false;
            onFail?.Invoke(Error.InvalidProject);
            return;
        }

        project = built;
        if (built.pages.Count == 0 && !popupProject)
        {
            ShowLoading(false);
            busy = false;
            Unload(() => onFail?.Invoke(Error.InvalidProject));
            return;
        }

        if (built.Is3D && !built.IsAugmentedReality)
        {
            flipBook = FlipBook.BookTemplate.Create(this);
            flipBook.HideBook(built.IsHideBook);
        }

        sceneSwitch?.Initialize(built.IsHideBook);
        hud?.Initialize();
        // The project's and the HUD's resources load side by side; the first page follows when both are in.
        AssetsManager assets = assetsManager!;
        int pending = built.hudScene is null ? 1 : 2;
        void OneLoaded()
        {
            if (--pending == 0 && project == built)
            {
                TimeTrace.Mark("first resources in");
                ShowFirst(built, map, activeScenes, onComplete);
            }
        }

        assets.Load(built, OneLoaded);
        if (built.hudScene is { } hudScene)
        {
            assets.Load(hudScene, OneLoaded);
        }
    }

    private Project? BuildProject(BorMap map)
    {
        try
        {
            return CreateChild<Project>(map);
        }
        catch (Exception e) when (e is InvalidCastException or InvalidOperationException or ArgumentException or KeyNotFoundException or FormatException)
        {
            Log.Error("Project not built: " + e.Message);
            for (int i = transform.childCount - 1; i >= 0; i--)
            {
                SceneObject child = transform.GetChild(i).sceneObject;
                if (child.GetComponent<Project>() is not null)
                {
                    DestroyImmediate(child);
                }
            }

            return null;
        }
    }

    private void ShowFirst(Project built, BorMap map, List<int>? activeScenes, Action? onComplete)
    {
        if (project != built || state is null)
        {
            return;
        }

        if (hud is not null)
        {
            hud.LoadingProgress = 1f;
        }

        ShowLoading(false);
        if (built.hudScene is { } hudScene)
        {
            hudScene.PreparePlaying();
            hudScene.sceneObject.SetActive(true);

            // Its camera stays off until UpdateHudState shows the HUD over a page.
            if (Components.CameraComponent.Of(hudScene)?.renderCamera is { } hudCamera)
            {
                hudCamera.enabled = false;
            }

            hudScene.StartPlaying();
        }

        int index = state.TryGetValue(StateCurrentPageIndex, out object? i) && i is int n ? n : -1;
        if (state.TryGetValue(StateCurrentPageName, out object? pageName) && pageName is string wanted && wanted.Length > 0)
        {
            index = built.pages.FindIndex(p => p.sceneObject.name == wanted);
        }

        if (index >= 0)
        {
            if (activeScenes is not null)
            {
                foreach (Scene s in built.scenes)
                {
                    s.isEnabled = activeScenes.Contains(s.id);
                }

                built.UpdatePages();
            }

            SwitchToPage(index, onComplete);
        }
        else if (built.Is3D && built.pages.Count > 0 && built.pages[0].type != Scene.Type.Scene3D)
        {
            // The book lies closed on the table at its first page; the reader opens it.
            SwitchToPage(0, () =>
            {
                if (flipBook is FlipBook.Book book && book.cover is { } cover)
                {
                    cover.progress = 1f;
                    cover.bookProgress = 0f;
                    cover.pagesProgress = 0f;
                }

                onComplete?.Invoke();
            });
        }
        else if (built.mainMenuScene is not null)
        {
            SwitchToMainMenu(onComplete);
        }
        else
        {
            ShowFirstScene(onComplete);
        }

        data = map;
        loaded = true;
        busy = false;
    }

    private IEnumerator UnloadRoutine(Action? onComplete)
    {
        yield return WaitLoadingToFinish(null);
        currentPopup?.StopPlaying();
        currentScene?.StopPlaying();
        yield return WaitLoadingToFinish(null);

        Project? p = project;
        if (p is not null)
        {
            p.sceneObject.SetActive(false);
        }

        if (screenOrientationManager is not null)
        {
            screenOrientationManager.Orientation = initialScreenOrientation;
        }

        GetComponent<Components.MaterialPool>()?.RemoveAll();
        tweens?.StopByTag("hud-panel");
        Tween.Stop(["hud-panel"]);
        renderOrderManager?.RemoveAll();
        audioManager?.RemoveAll();
        assetsManager?.UnloadAll();
        if (p is not null)
        {
            Destroy(p.sceneObject);
        }

        if (flipBook is Behaviour book && !book.IsDestroyed)
        {
            Destroy(book.sceneObject);
        }

        flipBook = null;
        project = null;
        currentPopup = null;
        openingPopup = null;
        closeWhenOpen = false;
        PopupCloseButton.Refresh(this);
        currentScene = null;
        hostCoversLoading = false;
        hud?.Unload();
        UnloadSettings();
        popupCanvas?.Detach();
        loaded = false;
        addons.Clear();
        state = null;
        AssetsManager.MemoryCleanup();
        busy = false;
        onComplete?.Invoke();
    }
}
