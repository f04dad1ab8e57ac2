using BookStore;
using BookStore.Switching;
using BookStore.UI.Menu;
using Fablet;
using Platform.Backends;
using Platform.Core;
using Platform.Rendering;
using TestSupport;
using StoreController = BookStore.BookStore;
using StoreLoader = BookStore.AssetsManager;

namespace Integration.Tests;

/// <summary>
/// The whole store on a headless engine whose folders live under a fresh temporary root: the first scene, the
/// real menu scene and the player scene, registered as the application registers them. Error lines logged on
/// the test's thread are kept.
/// </summary>
public sealed class HeadlessStore : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly ThreadLog log = new();

    public HeadlessStore(string baseUrl, string language, int width = 1280, int height = 800)
    {
        Root = Path.Combine(Path.GetTempPath(), "integration-store-" + Guid.NewGuid().ToString("N"));
        Engine = new Engine(new EngineOptions
        {
            Backends = BackendSet.CreateHeadless(width, height),
            Paths = AppPaths.UnderRoot(Root),
            Version = "1.0.0",
            NetworkProbe = () => true,
        });
        Engine.MakeCurrent();
        Preferences.Language = language;
        SceneManager.Register(StoreController.SCENE_NAME, _ =>
        {
            StoreController store = BookStoreScene.Build(baseUrl, string.Empty, reportsEnabled: true);
            store.assetsManager!.textureFactory = static bytes => Texture2D.FromImageBytes(bytes, readable: false);
        });
        SceneManager.Register(MenuScene.SCENE_NAME, _ => MenuScene.Build());
        SceneManager.Register("Player", _ => PlayerScene.Build());
    }

    public Engine Engine { get; }

    public string Root { get; }

    public StoreController Store => StoreController.instance ?? throw new InvalidOperationException("the store has not started");

    public StoreLoader Loader => Store.assetsManager!;

    public DownloadManager Queue => Store.downloadManager!;

    public IReadOnlyList<string> Errors => log.Errors;

    public Player? Player
    {
        get
        {
            Player? p = EngineObject.FindObjectOfType<Player>(includeInactive: true);
            return EngineObject.IsAlive(p) ? p : null;
        }
    }

    public bool OnShelf =>
        StoreController.instance is { loading: false, isLoadingScreenVisible: false, data: not null }
        && SceneManager.GetActiveScene().name == MenuScene.SCENE_NAME
        && MenuManager.Instance is not null
        && Player is null;

    public bool Reading => !Store.loading && Player is { Loaded: true, loading: false };

    /// <summary>Something runs off the main thread: a transfer, the unpack worker, the player's file reads, start-up requests.</summary>
    public bool WorkOutstanding =>
        StoreController.instance is not { } store
        || store.data is null
        || (store.assetsManager?.DownloadsInProgress ?? 0) > 0
        || Player is { busy: true };

    public void Launch()
    {
        SceneManager.LoadScene(StoreController.SCENE_NAME);
        StepUntil(() => OnShelf);
    }

    /// <summary>
    /// Steps frame by frame until <paramref name="done"/> holds; a frame is followed by a 1 ms pause only while work
    /// runs off the main thread.
    /// </summary>
    public void StepUntil(Func<bool> done, int maxFrames = 30_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Engine.Step(Dt);
            if (done())
            {
                return;
            }

            if (WorkOutstanding)
            {
                Thread.Sleep(1);
            }
        }

        Assert.Fail("condition not reached after " + maxFrames + " frames");
    }

    public void Dispose()
    {
        log.Dispose();
        Engine.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
