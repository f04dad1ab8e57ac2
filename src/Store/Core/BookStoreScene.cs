using BookStore.UI.Common;
using BookStore.UI.Sound;
using Platform.Core;
using Platform.EventSystems;
using Platform.UI;

namespace BookStore;

/// <summary>
/// Builds the objects of the first scene "BookStore": one root object carrying the controller, the content
/// loader, the preferences, the scene manager and the analytics component, with the event system, the
/// background music, the overlays, the popup container (a canvas above the menus) and the popup templates
/// below it. Everything is set up while the root is inactive, so every
/// component wakes with its settings in place.
/// </summary>
public static class BookStoreScene
{
    /// <summary>Creates the scene's objects in the scene being built and returns the controller.</summary>
    /// <param name="defaultUrl">The content server's base URL (no trailing "/").</param>
    /// <param name="fetchUrl">Address of the configuration document; empty for none.</param>
    /// <param name="reportsEnabled">Whether analytics events are sent.</param>
    /// <param name="menuScene">Name of the menu scene loaded after start-up.</param>
    /// <param name="collectorUrl">Analytics collector URL; empty writes the JSON-lines file in the state folder.</param>
    public static BookStore Build(string defaultUrl, string fetchUrl, bool reportsEnabled, string menuScene = "Menu", string collectorUrl = "")
    {
        var root = new SceneObject(BookStore.SCENE_NAME);
        root.SetActive(false);

        var assets = root.AddComponent<AssetsManager>();
        assets.m_DefaultUrl = defaultUrl ?? string.Empty;
        assets.m_FetchUrl = fetchUrl ?? string.Empty;
        var preferences = root.AddComponent<Preferences>();
        var scenes = root.AddComponent<ScenesManager>();
        scenes.menuScene = menuScene;
        var analytics = root.AddComponent<AnalyticsComponent>();
        analytics.m_CollectorUrl = collectorUrl ?? string.Empty;

        Child(root, "EventSystem", active: true).AddComponent<EventSystem>();
        BackgroundMusic music = Child(root, "BackgroundMusic", active: true).AddComponent<BackgroundMusic>();
        music.audioClip = StoreSounds.CreateMusicClip();
        music.playOnStart = true;

        LoadingScreen loadingScreen = LoadingTemplates.BuildLoadingScreen(root.transform);
        LoadingScreen processingScreen = LoadingTemplates.BuildProcessingScreen(root.transform);
        SafeArea safeArea = Child(root, "PopupSafeArea", active: true).AddComponent<SafeArea>();
        SceneObject popupContainer = Child(root, "Popups", active: true);
        popupContainer.AddComponent<RectTransform>();
        StoreUi.Canvas(popupContainer, PopupFrame.POPUP_CANVAS_ORDER);
        SceneObject templates = Child(root, "PopupTemplates", active: false);
        IReadOnlyList<BasePopup> popupTemplates = PopupTemplates.BuildAll(templates.transform);

        var store = root.AddComponent<BookStore>();
        store.assetsManager = assets;
        store.preferences = preferences;
        store.loadingScreen = loadingScreen;
        store.processingScreen = processingScreen;
        store.popupSafeArea = safeArea;
        store.popupContainer = popupContainer;
        store.popupTemplates.AddRange(popupTemplates);
        store.m_ReportsEnabled = reportsEnabled;
        store.analyticsComponent = analytics;
        assets.bookStore = store;

        root.SetActive(true);
        return store;
    }

    private static SceneObject Child(SceneObject parent, string name, bool active)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform, false);
        o.SetActive(active);
        return o;
    }
}
