using System.Collections;
using BookStore.Structure;
using Platform.Core;
using Canvas = Platform.UI.Canvas;

namespace BookStore;

/// <summary>
/// The store's root controller and the application's entry point: one lives for the whole process, on the
/// first scene "BookStore", and survives every later scene change. It wires the content loader, preferences,
/// download queue, overlays and popups together, runs the start-up sequence (launch events, catalogue, cover
/// pre-load, menu scene), keeps the screen awake while needed, handles the back key and owns the popup registry.
/// </summary>
public sealed partial class BookStore : Behaviour, IBookOpener
{
    /// <summary>Name of the first scene, which holds the controller.</summary>
    public const string SCENE_NAME = "BookStore";

    private static readonly EngineLocal<State> Local = new(() => new State());

    /// <summary>The content loader (a setting).</summary>
    public AssetsManager? assetsManager;

    /// <summary>The preferences component (a setting).</summary>
    public Preferences? preferences;

    /// <summary>The full-screen loading overlay (a setting).</summary>
    public LoadingScreen? loadingScreen;

    /// <summary>A second overlay for short tasks (a setting).</summary>
    public LoadingScreen? processingScreen;

    /// <summary>Safe-area frame used by popups (a setting).</summary>
    public SafeArea? popupSafeArea;

    /// <summary>Popup templates (a setting).</summary>
    public List<BasePopup> popupTemplates = [];

    /// <summary>Popup instances known to the registry.</summary>
    public List<BasePopup> popups = [];

    /// <summary>Parent of all popup instances (a setting).</summary>
    public SceneObject? popupContainer;

    /// <summary>Whether analytics events are sent (a setting).</summary>
    public bool m_ReportsEnabled;

    /// <summary>The analytics service's scene component (a setting).</summary>
    public AnalyticsComponent? analyticsComponent;

    /// <summary>True while a book is being opened or closed.</summary>
    public bool loading;

    /// <summary>The running pre-load routine, if any.</summary>
    public Coroutine? loadResourcesRoutine;

    public int previous_page = -1;
    public float book_open_Time;
    public float page_open_Time;

    private bool duplicate;

    /// <summary>The one live controller, or null.</summary>
    public static BookStore? instance => Local.ValueOrNull?.Instance;

    /// <summary>One-shot: fired when the start-up resources are in the cache, then cleared.</summary>
    public static event Action? onResourcesLoad
    {
        add => Local.Value.ResourcesLoaded += value;
        remove => Local.Value.ResourcesLoaded -= value;
    }

    /// <summary>One-shot: fired when the catalogue is available, then cleared.</summary>
    public static event Action? onDataLoad
    {
        add => Local.Value.DataLoaded += value;
        remove => Local.Value.DataLoaded -= value;
    }

    /// <summary>The download queue, created at start-up.</summary>
    public DownloadManager? downloadManager { get; private set; }

    /// <summary>"@3x", "@2x" or empty: appended to image paths for the screen class.</summary>
    public string retinaSuffix { get; internal set; } = string.Empty;

    /// <summary>The content catalogue; null until loaded.</summary>
    public Data? data { get; private set; }

    /// <summary>The book open in the player; null on the shelf.</summary>
    public Book? currentBook { get; internal set; }

    /// <summary>True once the start-up pre-load has finished.</summary>
    public bool resourcesLoaded { get; private set; }

    /// <summary>True when the loading or the processing screen is showing.</summary>
    public bool isLoadingScreenVisible =>
        (IsAlive(loadingScreen) && loadingScreen.sceneObject.activeInHierarchy)
        || (IsAlive(processingScreen) && processingScreen.sceneObject.activeInHierarchy);

    /// <summary>Shows or hides the loading screen; <paramref name="onComplete"/> runs once it is shown or hidden.</summary>
    public void ShowLoadingSreen(bool show, Action? onComplete, bool showProgress)
    {
        if (!IsAlive(loadingScreen))
        {
            onComplete?.Invoke();
            SetSleepTimeout();
            return;
        }

        if (showProgress)
        {
            loadingScreen.ShowProgress();
        }

        if (show)
        {
            loadingScreen.Show(onComplete);
            SetSleepTimeout();
            return;
        }

        LoadingScreen screen = loadingScreen;
        screen.Hide(
            () =>
            {
                onComplete?.Invoke();
                SetSleepTimeout();
                screen.HideProgress();
            },
            0.25f,
            0f);
    }

    /// <summary>Shows or hides the processing screen.</summary>
    public void ShowProcessingSreen(bool show, Action? onComplete)
    {
        if (!IsAlive(processingScreen))
        {
            onComplete?.Invoke();
            SetSleepTimeout();
            return;
        }

        if (show)
        {
            processingScreen.Show(onComplete);
            SetSleepTimeout();
            return;
        }

        processingScreen.Hide(
            () =>
            {
                onComplete?.Invoke();
                SetSleepTimeout();
            },
            0.25f,
            0f);
    }

    /// <summary>Keeps the screen on while a book is open, an overlay shows or a download runs; else the system decides.</summary>
    public void SetSleepTimeout()
    {
        bool awake = currentBook is not null
            || isLoadingScreenVisible
            || (IsAlive(assetsManager) && assetsManager.DownloadsInProgress >= 1);
        Screen.sleepTimeout = awake ? SleepTimeout.NeverSleep : SleepTimeout.SystemSetting;
    }

    /// <summary>Runs <paramref name="action"/> now when the catalogue is loaded, otherwise once it is.</summary>
    public void DoWhenDataIsLoaded(Action? action)
    {
        if (action is null)
        {
            return;
        }

        if (data is not null)
        {
            action();
            return;
        }

        onDataLoad += action;
    }

    /// <summary>Hides every popup that is showing now, in list order.</summary>
    public void HideAllPopups()
    {
        foreach (BasePopup popup in BasePopup.showingPopups.ToArray())
        {
            popup.Hide();
        }
    }

    /// <summary>The registry's popup of type <typeparamref name="T"/> whose name starts with <paramref name="popupName"/> (created on first use).</summary>
    public T? GetPopup<T>(string? popupName = null)
        where T : BasePopup
    {
        foreach (BasePopup popup in popups)
        {
            if (popup is T found && IsAlive(found)
                && (string.IsNullOrEmpty(popupName) || found.name.StartsWith(popupName, StringComparison.Ordinal)))
            {
                return found;
            }
        }

        return CreatePopup<T>(popupName);
    }

    /// <summary>A new instance of the first template of type <typeparamref name="T"/> named exactly <paramref name="popupName"/>; null when none matches.</summary>
    public T? CreatePopup<T>(string? popupName = null)
        where T : BasePopup
    {
        foreach (BasePopup template in popupTemplates)
        {
            if (template is not T typed || !IsAlive(typed)
                || (!string.IsNullOrEmpty(popupName) && typed.name != popupName))
            {
                continue;
            }

            T popup = Instantiate(typed, popupContainer?.transform);
            popup.name = string.IsNullOrEmpty(popupName) ? typeof(T).Name : popupName;
            popups.Add(popup);
            return popup;
        }

        Log.Error("BookStore: no popup template " + typeof(T).Name + (string.IsNullOrEmpty(popupName) ? string.Empty : " named " + popupName));
        return null;
    }

    protected override void Awake()
    {
        State state = Local.Value;
        if (state.Instance is not null && state.Instance != this && !state.Instance.IsDestroyed)
        {
            duplicate = true;
            Destroy(sceneObject);
            return;
        }

        state.Instance = this;
        if (transform.parent is null)
        {
            DontDestroyOnLoad(sceneObject);
        }
        else
        {
            Log.Warning("BookStore: the controller should sit on a root object to survive scene changes");
        }

        if (popupContainer is not null)
        {
            foreach (BasePopup popup in popupContainer.GetComponentsInChildren<BasePopup>(includeInactive: true))
            {
                if (!popups.Contains(popup))
                {
                    popups.Add(popup);
                }
            }
        }

        Application.targetFrameRate = 60;
        downloadManager = new DownloadManager(this);
        retinaSuffix = Common.GetDeviceResolution switch
        {
            Common.DeviceResolution.HighRes => "@3x",
            Common.DeviceResolution.MediumRes => "@2x",
            _ => string.Empty,
        };

        if (IsAlive(assetsManager))
        {
            assetsManager.bookStore ??= this;
            assetsManager.Initialize();
        }
        else
        {
            Log.Error("BookStore: no content loader is set; the catalogue cannot be loaded");
        }

        Analytics.ReportsEnabled = m_ReportsEnabled;
        if (IsAlive(analyticsComponent))
        {
            analyticsComponent.enabled = m_ReportsEnabled;
        }
    }

    protected override void Start()
    {
        if (duplicate)
        {
            return;
        }

        // Nothing is drawn beneath the loading screen yet: the first frame shows it whole, and the catalogue
        // starts loading at once instead of after a fade in from an empty window.
        if (IsAlive(loadingScreen))
        {
            loadingScreen.ShowAtOnce();
        }

        ShowLoadingSreen(true, OnLoadingScreenShown, false);
    }

    protected override void Update()
    {
        if (duplicate || loading || !Input.backKeyReleased)
        {
            return;
        }

        // The topmost thing closes first: a store popup (the parent gate in front of a link of the book), then
        // what the book has open over its page; only then does the key leave the book, or the application.
        List<BasePopup> showing = BasePopup.showingPopups;
        if (currentBook is not null && showing.Count == 0)
        {
            if (Switching.PlayerScene.Current?.Back() != true)
            {
                SwitchBackToStore(null);
            }

            return;
        }

        if (showing.Count == 0)
        {
            Application.Quit();
            return;
        }

        showing[^1].BackButtonPressed();
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (duplicate)
        {
            return;
        }

        if (pause)
        {
            if (isLoadingScreenVisible)
            {
                Screen.sleepTimeout = SleepTimeout.NeverSleep;
            }

            currentBook?.StopReading();
            return;
        }

        SetSleepTimeout();
        if (currentBook is not null)
        {
            currentBook.ReadStartTime = Time.time;
        }
    }

    protected override void OnApplicationQuit()
    {
        if (!duplicate)
        {
            Analytics.CurrentServiceOrNull?.Flush();
        }
    }

    protected override void OnDestroy()
    {
        if (Local.ValueOrNull is { } state && state.Instance == this)
        {
            state.Instance = null;
        }
    }

    private static void Fire(Action? handlers, string what)
    {
        try
        {
            handlers?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, "BookStore." + what);
        }
    }

    private void OnLoadingScreenShown()
    {
        TimeTrace.Mark("loading screen shown");
        string language = Preferences.Language;
        if (Preferences.Session == 1)
        {
            Analytics.ReportEvent("InitGameState", new Dictionary<string, object?>(StringComparer.Ordinal)
            {
                ["interface_loc"] = language,
                ["device_info"] = Common.GetSystemInfo(),
            });
        }

        Analytics.ReportEvent("AppLaunch", "interface_loc", language);
        LoadData(OnStartupComplete);
    }

    private void LoadData(Action onLoadResources)
    {
        if (!IsAlive(assetsManager))
        {
            return;
        }

        bool forceReload = Application.version != Preferences.AppVersionOnPlistUpdated;
        assetsManager.LoadData((loaded, updated, _) => OnDataUpdate(loaded, updated, onLoadResources), forceReload);
    }

    private void OnDataUpdate(Data? loadedData, bool updated, Action onLoadResources)
    {
        if (loadedData is null)
        {
            AlertPopup? alert = GetPopup<AlertPopup>();
            if (alert is null)
            {
                // Without an alert nothing would ever retry; try again on our own after a pause.
                Log.Error("BookStore: no catalogue and no alert popup; retrying in " + RetryWithoutAlertSeconds + " s");
                StartCoroutine(RetryLater(onLoadResources));
                return;
            }

            // The loading screen draws above popups; this alert is the one thing to see while it shows.
            Canvas? popups = alert.GetComponentInParent<Canvas>(includeInactive: true);
            int order = popups?.sortingOrder ?? 0;
            if (popups is not null && IsAlive(loadingScreen) && loadingScreen.GetComponentInParent<Canvas>(includeInactive: true) is { } screen)
            {
                popups.sortingOrder = Math.Max(order, screen.sortingOrder + 1);
            }

            alert.ShowLocalized("warning", "first_launch_internet", static () => { }, null, () =>
            {
                if (IsAlive(popups))
                {
                    popups.sortingOrder = order;
                }

                LoadData(onLoadResources);
            });
            return;
        }

        data = loadedData;
        TimeTrace.Mark("catalogue in");
        Log.Info("BookStore: catalogue " + (updated ? "from the server: " : "loaded: ") + loadedData.Describe());
        State state = Local.Value;
        Action? waiting = state.DataLoaded;
        state.DataLoaded = null;
        Fire(waiting, nameof(onDataLoad));

        if (updated)
        {
            Preferences.AppVersionOnPlistUpdated = Application.version;
        }

        if (loadResourcesRoutine is not null)
        {
            StopCoroutine(loadResourcesRoutine);
            loadResourcesRoutine = null;
        }

        Coroutine routine = StartCoroutine(LoadNeededResources(loadedData, onLoadResources));
        loadResourcesRoutine = routine.isRunning ? routine : null;
    }

    private const float RetryWithoutAlertSeconds = 5f;

    private IEnumerator RetryLater(Action onLoadResources)
    {
        yield return new WaitForSeconds(RetryWithoutAlertSeconds);
        LoadData(onLoadResources);
    }

    /// <summary>
    /// The catalogue images the start-up pre-load wants, by path, with the highest version asked for. Covers are
    /// not among them: the shelf fetches the covers of the tiles in view as they come into view, so the shelf
    /// shows at once whatever the catalogue's size.
    /// </summary>
    internal OrderedDictionary<string, int> BuildWantedResources(Data catalogue)
    {
        var wanted = new OrderedDictionary<string, int>(StringComparer.Ordinal);
        void Want(string path, int version)
        {
            if (!wanted.TryGetValue(path, out int known) || known < version)
            {
                wanted[path] = version;
            }
        }

        foreach (Image image in catalogue.images.Values)
        {
            if (image.Path.Length > 0)
            {
                Want("/" + image.Path + retinaSuffix + image.ext, image.version);
            }
        }

        return wanted;
    }

    private IEnumerator LoadNeededResources(Data catalogue, Action onComplete)
    {
        OrderedDictionary<string, int> wanted = BuildWantedResources(catalogue);
        int pending = 0;
        foreach (KeyValuePair<string, int> entry in wanted)
        {
            pending++;
            if (IsAlive(assetsManager))
            {
                assetsManager.LoadResources(entry.Key, entry.Value, () => pending--);
            }
            else
            {
                pending--;
            }
        }

        while (pending > 0)
        {
            yield return null;
        }

        resourcesLoaded = true;
        TimeTrace.Mark("covers in");
        State state = Local.Value;
        Action? waiting = state.ResourcesLoaded;
        state.ResourcesLoaded = null;
        Fire(waiting, nameof(onResourcesLoad));
        loadResourcesRoutine = null;
        onComplete();
    }

    /// <summary>The cover of <paramref name="book"/> under the server root, for this screen class.</summary>
    public string CoverPath(Book book)
    {
        ArgumentNullException.ThrowIfNull(book);
        return "/covers/" + (book.Language?.language ?? string.Empty) + "/" + book.id.ToString(System.Globalization.CultureInfo.InvariantCulture) + retinaSuffix + ".jpg";
    }

    private void OnStartupComplete()
    {
        if (SceneManager.GetActiveScene().name == SCENE_NAME && ScenesManager.instance is { } scenes)
        {
            scenes.LoadMenuScene(
                () =>
                {
                    TimeTrace.Mark("menu scene loaded");
                    ShowLoadingSreen(false, () => TimeTrace.Mark("shelf shown"), false);
                },
                true);
            return;
        }

        StartCoroutine(HideLoadingScreenLater());
    }

    private IEnumerator HideLoadingScreenLater()
    {
        // One second, like the delay tween the store uses elsewhere.
        yield return new WaitForSeconds(1f);
        ShowLoadingSreen(false, null, false);
    }

    private sealed class State
    {
        public BookStore? Instance { get; set; }

        public Action? DataLoaded { get; set; }

        public Action? ResourcesLoaded { get; set; }
    }
}
