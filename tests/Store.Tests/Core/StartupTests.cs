/*
 * Launches the store's first scene on a headless engine against an HTTP content host and follows
 * the controller up to the open shelf and beyond. StoreApp registers the scenes and keeps the
 * controllers built; its LaunchAndWaitForShelf steps frames until the menu scene is active and the
 * loading screen is gone. The host serves a two-title catalogue from a temporary folder, which a
 * test may delete or replace to steer the outcome. Later launches are played by a second engine on
 * the same root, so settings, cached catalogue and analytics lines carry over.
 */
using BookStore;
using BookStore.Localization;
using BookStore.Structure;
using ContentServer;
using Platform.Backends.Headless;
using Platform.Core;
using StoreController = BookStore.BookStore;

namespace Store.Tests.Core;

/// <summary>The store controller's start-up against a real content server, and its back key, popups and sleep policy.</summary>
public sealed class StartupTests : IAsyncLifetime, IDisposable
{
    private readonly string serverRoot = StoreEngine.NewRoot();
    private ContentHost host = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(serverRoot);
        // The titles are numbered from 1, so tests recognise this copy by allBooks[1] being
        // "Server".
        await File.WriteAllBytesAsync(Path.Combine(serverRoot, "data.bor"), Catalogues.Bytes("en", "Server", "Second"));
        host = await ContentHost.StartAsync(new ContentServerOptions { Root = serverRoot });
    }

    /// <summary>
    /// Runs before Dispose under xUnit, so the host is stopped before its folder is removed.
    /// </summary>
    public async Task DisposeAsync() => await host.DisposeAsync();

    public void Dispose() => StoreEngine.DeleteRoot(serverRoot);

    [Fact]
    public void FirstLaunchLoadsTheCatalogueReportsTheLaunchAndOpensTheShelf()
    {
        using var engine = new StoreEngine();
        var app = new StoreApp(engine, host.BaseUrl);
        int dataEvents = 0;
        int resourceEvents = 0;
        // The handlers are attached before the launch, as the events fire once while the frames
        // run and a late handler would miss them.
        StoreController.onDataLoad += () => dataEvents++;
        StoreController.onResourcesLoad += () => resourceEvents++;

        app.LaunchAndWaitForShelf();
        // Extra frames after the shelf has opened, so that an event raised twice would show in the
        // counts.
        engine.Step(3);

        StoreController store = app.Store;
        Assert.Same(store, StoreController.instance);
        Assert.Equal(["Server", "Second"], store.data!.allBooks.Values.Select(b => b.title));
        Assert.True(store.resourcesLoaded);
        Assert.Equal((1, 1), (dataEvents, resourceEvents));
        Assert.Equal(60, Time.targetFrameRate);
        Assert.Equal(SleepTimeout.SystemSetting, Screen.sleepTimeout);
        Assert.Equal("1.2.3", Preferences.AppVersionOnPlistUpdated);
        // The controller has to sit in the kept scene to outlive the change from the first scene
        // to the menu.
        Assert.Equal(SceneSystem.KeptSceneName, store.sceneObject.scene.name);
        Assert.NotNull(store.downloadManager);

        var events = app.Events();
        // The order matters: InitGameState comes first and belongs to the first launch only.
        Assert.Equal(["InitGameState", "AppLaunch"], events.Select(e => e.Event));
        Assert.Equal("en", events[0].Params.GetProperty("interface_loc").GetString());
        // Width and height of the headless screen, which are StoreEngine's defaults of 1280 and
        // 800.
        Assert.Equal("1280/800", events[0].Params.GetProperty("device_info").GetProperty("screen").GetString());
        Assert.Equal(1, events[1].Params.GetProperty("snum").GetInt32());
    }

    [Fact]
    public async Task TheShelfOpensWithoutWaitingForAnyCover()
    {
        // A first launch with a large catalogue whose covers the server would be slow to send.
        string root = StoreEngine.NewRoot();
        Directory.CreateDirectory(root);
        try
        {
            string[] titles = [.. Enumerable.Range(1, 500).Select(i => "Title " + i)];
            await File.WriteAllBytesAsync(Path.Combine(root, "data.bor"), Catalogues.Bytes("en", titles));
            Directory.CreateDirectory(Path.Combine(root, "covers", "en"));
            for (int id = 1; id <= titles.Length; id++)
            {
                // Each cover has 4096 bytes, and the host below sends covers at 1024 bytes a
                // second, so a single one would take about 4 seconds. The files do exist, so a
                // request for one would be slow and not just fail.
                await File.WriteAllBytesAsync(Path.Combine(root, "covers", "en", id + "@2x.jpg"), new byte[4096]);
            }

            await using ContentHost slow = await ContentHost.StartAsync(new ContentServerOptions
            {
                Root = root,
                Faults = new ContentFaults { BytesPerSecond = 1024, PathPrefix = "/covers/" },
            });
            // Engine and host are declared inside the try block, so both are disposed before the
            // finally block deletes the folder.
            using var engine = new StoreEngine();
            var app = new StoreApp(engine, slow.BaseUrl);

            app.LaunchAndWaitForShelf();

            Assert.Equal(500, app.Store.data!.allBooks.Count);
            Assert.True(app.Store.resourcesLoaded);
            // Stronger than not waiting: by the time the shelf is open, no cover has even been
            // asked for.
            Assert.DoesNotContain(slow.Requests, r => r.Path.StartsWith("/covers/", StringComparison.Ordinal));
        }
        finally
        {
            StoreEngine.DeleteRoot(root);
        }
    }

    [Fact]
    public void TheFirstFrameShowsTheLoadingScreenWholeAndStartsTheCatalogueLoad()
    {
        using var engine = new StoreEngine();
        var app = new StoreApp(engine, host.BaseUrl);

        app.Launch();
        // A single frame has to be enough for all the checks that follow.
        engine.Step();

        // No fade in over the empty window holds up the load: the launch is reported and the catalogue asked for.
        StoreController store = app.Store;
        Assert.True(store.loadingScreen!.sceneObject.activeInHierarchy);
        Assert.Equal((1f, 1), (store.loadingScreen.canvasGroup!.alpha, store.loadingScreen.visibleCounter));
        Assert.Contains("AppLaunch", app.Events().Select(e => e.Event));

        engine.StepUntil(() => app.OnShelf);
        Assert.False(store.loadingScreen.sceneObject.activeInHierarchy);
        // The counter went from 1 back to 0, so each showing of the screen was matched by a
        // hiding.
        Assert.Equal(0, store.loadingScreen.visibleCounter);
    }

    [Fact]
    public void ALaterLaunchReportsOnlyAppLaunchAndShowsTheCachedCopyFirst()
    {
        string root = StoreEngine.NewRoot();
        try
        {
            using (var first = new StoreEngine(root))
            {
                new StoreApp(first, host.BaseUrl).LaunchAndWaitForShelf();
            }

            // Overwrites the copy the first launch cached. With different titles in the cache and
            // on the server, a title tells where the catalogue came from.
            File.WriteAllBytes(Path.Combine(root, "cache", "cache", "data.bor"), Catalogues.Bytes("en", "Cached"));
            using var second = new StoreEngine(root);
            var app = new StoreApp(second, host.BaseUrl);
            var seen = new List<string>();
            // Takes the title at the moment of the event, because the server copy replaces the
            // data later.
            StoreController.onDataLoad += () => seen.Add(StoreController.instance!.data!.allBooks[1].title);

            app.LaunchAndWaitForShelf();
            // The shelf opens on the cached copy while the server copy is still on its way, so
            // further frames are needed to see it arrive.
            second.StepUntil(() => app.Store.data!.allBooks[1].title == "Server");

            // One entry only: the later switch to the server copy has not raised onDataLoad again.
            Assert.Equal(["Cached"], seen);
            Assert.Equal(2, Preferences.Session);
            Assert.Equal(["InitGameState", "AppLaunch", "AppLaunch"], app.Events().Select(e => e.Event));
            // The analytics file lives under the shared root and grows with each launch. Index 2
            // is therefore the second launch's AppLaunch, after the two lines of the first.
            Assert.Equal(2, app.Events()[2].Params.GetProperty("snum").GetInt32());
        }
        finally
        {
            StoreEngine.DeleteRoot(root);
        }
    }

    /// <summary>
    /// The first launch runs as 1.0.0. The same version again shows the cached copy first; 2.0.0
    /// differs from the stored version, so the first catalogue seen is already the server's.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "Cached")]
    [InlineData("2.0.0", "Server")]
    public void AnApplicationUpdateForcesTheServerCopy(string secondVersion, string firstSeen)
    {
        string root = StoreEngine.NewRoot();
        try
        {
            using (var first = new StoreEngine(root, version: "1.0.0"))
            {
                new StoreApp(first, host.BaseUrl).LaunchAndWaitForShelf();
            }

            File.WriteAllBytes(Path.Combine(root, "cache", "cache", "data.bor"), Catalogues.Bytes("en", "Cached"));
            using var second = new StoreEngine(root, version: secondVersion);
            var app = new StoreApp(second, host.BaseUrl);
            string? seen = null;
            StoreController.onDataLoad += () => seen = StoreController.instance!.data!.allBooks[1].title;

            app.LaunchAndWaitForShelf();
            // Both cases end on the server copy; they differ only in what the first event showed.
            second.StepUntil(() => app.Store.data!.allBooks[1].title == "Server");

            Assert.Equal(firstSeen, seen);
            // The new version is stored, so the launch after an update counts as an ordinary one.
            Assert.Equal(secondVersion, Preferences.AppVersionOnPlistUpdated);
        }
        finally
        {
            StoreEngine.DeleteRoot(root);
        }
    }

    [Fact]
    public void WithoutAnyCatalogueTheAlertShowsAndClosingItRetries()
    {
        // The engine's root is new as well, so there is neither a server copy nor a cached one to
        // fall back on.
        File.Delete(Path.Combine(serverRoot, "data.bor"));
        using var engine = new StoreEngine();
        var app = new StoreApp(engine, host.BaseUrl);

        app.Launch();
        engine.StepUntil(() => app.ShowingAlert is not null);

        // The alert is seen over the loading screen, which otherwise draws above every popup.
        AlertPopup alert = app.ShowingAlert!;
        // A local function and not a value, because the order is read again later: it is above the
        // loading screen while the alert is needed and below it once the shelf is open.
        int AlertOrder() => alert.GetComponentInParent<Platform.UI.Canvas>(includeInactive: true)!.sortingOrder;
        int screenOrder = app.Store.loadingScreen!.GetComponentInParent<Platform.UI.Canvas>(includeInactive: true)!.sortingOrder;
        Assert.True(AlertOrder() > screenOrder);
        Assert.Equal(LocalizationManager.Translate("warning", "en"), alert.titleText!.text);
        Assert.Equal(LocalizationManager.Translate("first_launch_internet", "en"), alert.messageText!.text);
        Assert.True(alert.buttonOk!.sceneObject.activeSelf);
        Assert.False(alert.buttonCancel!.sceneObject.activeSelf);
        Assert.Null(app.Store.data);
        Assert.True(app.Store.isLoadingScreenVisible);

        // Closing it by OK retries; the server still has nothing, so the alert comes back.
        alert.OkButtonClick();
        // No frame runs between the click and this check, so the popup has to leave the list at
        // once.
        Assert.Empty(BasePopup.showingPopups);
        engine.StepUntil(() => app.ShowingAlert is not null);
        Assert.True(AlertOrder() > screenOrder);

        // The back key closes it too, and this time the catalogue is there.
        File.WriteAllBytes(Path.Combine(serverRoot, "data.bor"), Catalogues.Bytes("en", "Late"));
        ((HeadlessInputDevice)engine.Backends.Input).TapKey(KeyCode.Escape);
        engine.StepUntil(() => app.OnShelf);

        Assert.Equal("Late", app.Store.data!.allBooks[1].title);
        // The back key was used up by the alert; had it passed through to the controller's quit,
        // this would be true.
        Assert.False(engine.Engine.IsQuitRequested);
        Assert.True(AlertOrder() < screenOrder);
    }

    [Fact]
    public void TheBackKeyQuitsOnTheShelfClosesTheTopPopupAndWaitsWhileABookIsSwitching()
    {
        using var engine = new StoreEngine();
        var app = new StoreApp(engine, host.BaseUrl);
        app.LaunchAndWaitForShelf();
        StoreController store = app.Store;
        var input = (HeadlessInputDevice)engine.Backends.Input;
        // GetPopup makes an alert when there is none yet, and CreatePopup adds another, which
        // gives two popups with a known order.
        AlertPopup first = store.GetPopup<AlertPopup>()!;
        AlertPopup second = store.CreatePopup<AlertPopup>()!;
        first.Show("a", "b", null, null, null);
        second.Show("c", "d", null, null, null);

        // While loading is set the back key is ignored: the tap neither closes a popup nor quits.
        store.loading = true;
        input.TapKey(KeyCode.Escape);
        engine.Step();
        Assert.Equal([first, second], BasePopup.showingPopups);

        store.loading = false;
        input.TapKey(KeyCode.Escape);
        engine.Step();
        // One tap closes one popup, the one shown last. The tap made during loading was not saved
        // up, or the first popup might be gone too.
        Assert.Equal([first], BasePopup.showingPopups);

        second.Show();
        store.HideAllPopups();
        Assert.Empty(BasePopup.showingPopups);
        Assert.False(engine.Engine.IsQuitRequested);

        // With no popup left, the same key now asks the engine to quit.
        input.TapKey(KeyCode.Escape);
        engine.Step();
        Assert.True(engine.Engine.IsQuitRequested);
    }

    [Fact]
    public void ASecondControllerRemovesItselfAndTheFirstStaysInCharge()
    {
        using var engine = new StoreEngine();
        var app = new StoreApp(engine, host.BaseUrl);
        app.LaunchAndWaitForShelf();

        // Loading the first scene again builds a second controller while the first is still alive
        // in the kept scene.
        app.Launch();
        engine.Step(3);

        Assert.Equal(2, app.Built.Count);
        Assert.True(app.Built[1].sceneObject.IsDestroyed);
        Assert.False(app.Store.IsDestroyed);
        Assert.Same(app.Store, StoreController.instance);
        // The scene's second set of components must not count as another launch.
        Assert.Equal(1, Preferences.Session);
    }

    [Fact]
    public void TheScreenStaysAwakeWhileABookIsOpenOrADownloadRuns()
    {
        using var engine = new StoreEngine();
        var app = new StoreApp(engine, host.BaseUrl);
        app.LaunchAndWaitForShelf();
        StoreController store = app.Store;

        // The reasons to stay awake are tried one at a time, each after the previous one has been
        // cleared, so none can hide the failure of another.
        store.assetsManager!.DownloadsInProgress = 1;
        // Changing the download count doesn't update the policy by itself here; SetSleepTimeout
        // works it out again from the present state.
        store.SetSleepTimeout();
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);

        store.assetsManager.DownloadsInProgress = 0;
        store.SetSleepTimeout();
        Assert.Equal(SleepTimeout.SystemSetting, Screen.sleepTimeout);

        // Here the policy follows without a call to SetSleepTimeout, both when the screen appears
        // and when it has gone.
        store.ShowProcessingSreen(true, null);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        store.ShowProcessingSreen(false, null);
        // Hiding may take several frames, and the system setting is expected only once the screen
        // is no longer visible.
        engine.StepUntil(() => !store.isLoadingScreenVisible);
        Assert.Equal(SleepTimeout.SystemSetting, Screen.sleepTimeout);

        store.currentBook = store.data!.allBooks[1];
        store.SetSleepTimeout();
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
    }

    [Fact]
    public void PausingStopsTheReadingSpanAndResumingRestartsIt()
    {
        using var engine = new StoreEngine();
        var app = new StoreApp(engine, host.BaseUrl);
        app.LaunchAndWaitForShelf();
        var window = (HeadlessWindow)engine.Backends.Window;
        Book book = app.Store.data!.allBooks[1];
        app.Store.currentBook = book;
        // Moves the clock to about 1 second first. A ReadStartTime of 0 means that no span is
        // running, so reading should not begin at time 0.
        engine.Step(60);
        book.StartReading();
        // 120 frames of 1/60 second make a span of 2 seconds.
        engine.Step(120);

        window.IsFocused = false;
        engine.Step();
        Assert.Equal(0f, book.ReadStartTime);
        // The 0.05 of tolerance equals three frames, which leaves room for the frame that notices
        // the lost focus.
        Assert.InRange(book.TotalReadTime, 2f, 2.05f);

        // Ten seconds without focus, which must not be added to the reading time.
        engine.Step(600);
        window.IsFocused = true;
        engine.Step();
        // The new span starts at the present time, so the pause is left out while the earlier 2
        // seconds are kept.
        Assert.Equal(Time.time, book.ReadStartTime, 3);
        Assert.InRange(book.TotalReadTime, 2f, 2.05f);
    }

    [Fact]
    public void ThePopupRegistryMatchesByPrefixAndCreatesByExactName()
    {
        using var engine = new StoreEngine();
        var app = new StoreApp(engine, host.BaseUrl);
        app.LaunchAndWaitForShelf();
        StoreController store = app.Store;

        // A prefix finds only popups that already exist, and "Alert" is not the full name of one
        // that could be created, so the answer is null.
        Assert.Null(store.GetPopup<AlertPopup>("Alert"));
        AlertPopup created = store.GetPopup<AlertPopup>("AlertPopup")!;
        Assert.Equal("AlertPopup", created.name);
        Assert.Same(created.sceneObject.transform.parent, store.popupContainer!.transform);
        Assert.False(created.sceneObject.activeSelf);
        // The same prefix succeeds now that "AlertPopup" exists, and it returns that object
        // instead of making a second one.
        Assert.Same(created, store.GetPopup<AlertPopup>("Alert"));
        Assert.Same(created, store.GetPopup<AlertPopup>());
        // The name has to fit as well as the type: the existing alert is a BasePopup but doesn't
        // begin with "Settings".
        Assert.Null(store.GetPopup<BasePopup>("Settings"));
    }

    [Fact]
    public void DoWhenDataIsLoadedRunsAtOnceOrWhenTheCatalogueArrives()
    {
        using var engine = new StoreEngine();
        var app = new StoreApp(engine, host.BaseUrl);
        app.Launch();
        int early = 0;
        int late = 0;
        // No frame has run since Launch, so the catalogue isn't there and the action has to be
        // held back.
        app.Store.DoWhenDataIsLoaded(() => early++);
        // A null action is accepted and must do no harm when the held actions are run.
        app.Store.DoWhenDataIsLoaded(null);
        Assert.Equal(0, early);

        engine.StepUntil(() => app.OnShelf);
        // The data is present, so the action runs inside the call; no frame follows before the
        // check.
        app.Store.DoWhenDataIsLoaded(() => late++);

        Assert.Equal((1, 1), (early, late));
    }
}
