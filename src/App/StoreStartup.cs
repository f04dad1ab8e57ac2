using ContentServer;
using Platform.Core;
using Platform.Rendering;
using Store = BookStore;

namespace App;

/// <summary>
/// Puts the store together: the embedded content server (unless another server was named), the settings of the
/// "BookStore" scene, and the scenes the store moves between.
/// </summary>
internal sealed class StoreStartup : IAsyncDisposable
{
    private ContentHost? server;

    /// <summary>The content server base URL the store talks to; empty when there is none.</summary>
    public string ContentUrl { get; private set; } = string.Empty;

    /// <summary>Whether the store talks to the server embedded in this process (always reachable).</summary>
    public bool UsesEmbeddedServer => server is not null;

    /// <summary>Starts the embedded content server on 127.0.0.1 when no other server is named.</summary>
    public static StoreStartup Start(AppOptions options)
    {
        var startup = new StoreStartup();
        if (options.ContentUrl is not null)
        {
            startup.ContentUrl = options.ContentUrl;
            return startup;
        }

        string? library = options.Library ?? ContentFolders.FindUpwards(Path.Combine("content", "build", "server"));
        if (library is null || !Directory.Exists(library))
        {
            Log.Warning("No sample library found (build it with scripts/build-content or name it with --library); the store starts from its packaged catalogue");
            return startup;
        }

        try
        {
            // Only the book files are slowed, so the catalogue and covers still arrive at once.
            ContentFaults faults = options.ServerBandwidth > 0
                ? new ContentFaults { BytesPerSecond = options.ServerBandwidth, PathPrefix = "/files/" }
                : ContentFaults.None;
            using TimeTrace.Span span = TimeTrace.Begin("content server started");
            startup.server = ContentHost.StartAsync(new ContentServerOptions { Root = library, Faults = faults }).GetAwaiter().GetResult();
            startup.ContentUrl = startup.server.BaseUrl;
            Log.Info("Content server for " + library + " at " + startup.ContentUrl);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            Log.Error("The embedded content server did not start: " + e.Message);
        }

        return startup;
    }

    /// <summary>Registers the store's scenes with <paramref name="engine"/>; returns the scene to load first.</summary>
    public string Register(Engine engine, AppOptions options)
    {
        engine.Scenes.Register(Store.BookStore.SCENE_NAME, _ =>
        {
            engine.ClearColor = new Color(0.96f, 0.93f, 0.86f);
            Store.BookStore store = Store.BookStoreScene.Build(
                defaultUrl: ContentUrl,
                fetchUrl: options.ConfigUrl,
                reportsEnabled: options.Analytics,
                menuScene: MenuSceneName,
                collectorUrl: options.AnalyticsUrl);
            store.assetsManager!.textureFactory = static bytes => Texture2D.FromImageBytes(bytes, readable: false);
            store.assetsManager.pictureDecoder = static bytes => DecodedImage.Decode(bytes, out string? _);
        });
        StoreScenes.Register(engine);
        return Store.BookStore.SCENE_NAME;
    }

    /// <summary>The scene the store opens after start-up.</summary>
    public const string MenuSceneName = "Menu";

    public async ValueTask DisposeAsync()
    {
        if (server is not null)
        {
            await server.DisposeAsync().ConfigureAwait(false);
            server = null;
        }
    }
}
