/*
 * Checks which source answers a load by path: the cached file, the packaged copy or the server. A
 * cached copy counts only when its file exists and the version stored under its path in the
 * loader's prefs is the wanted one. Tests plant files and versions directly, load through the
 * loader while stepping the engine, then compare the body, the cache file, the stored version and
 * the server's request count. Later tests cover how pictures are decoded and what failures answer.
 */
using System.Text;
using BookStore;
using ContentServer;
using Platform.Net;
using Store.Tests.Core;
using Store.Tests.Structure;

namespace Store.Tests.Delivery;

/// <summary>Resources by path: the versioned cache, the packaged copy and the server, against a real content server.</summary>
public sealed class ResourceCacheTests : IAsyncLifetime, IDisposable
{
    private const string Cover = "/covers/en/1.jpg";
    /// <summary>
    /// The three texts differ, so the body that comes back tells which source gave it.
    /// </summary>
    private static readonly byte[] ServerBytes = Encoding.ASCII.GetBytes("server copy");
    private static readonly byte[] CachedBytes = Encoding.ASCII.GetBytes("cached copy");
    private static readonly byte[] PackagedBytes = Encoding.ASCII.GetBytes("packaged copy");

    private readonly StoreEngine engine = new();
    private DeliveryServer server = null!;
    private LoaderHarness harness = null!;

    public async Task InitializeAsync()
    {
        server = await DeliveryServer.StartAsync();
        server.Put(Cover, ServerBytes);
        harness = new LoaderHarness(engine, server.BaseUrl);
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    public void Dispose() => engine.Dispose();

    private AssetsManager Loader => harness.Loader;

    private string CacheFile => Path.Combine(engine.CachePath, "covers", "en", "1.jpg");

    /// <summary>
    /// Plants a cache entry without going through the loader: the file and its version, both of
    /// which a cache hit needs.
    /// </summary>
    private void Cache(byte[] bytes, int version)
    {
        engine.WriteCache("covers/en/1.jpg", bytes);
        Loader.prefs!.Set(Cover, version);
    }

    /// <summary>Loads <see cref="Cover"/> in the request form and returns the body answered (null for a null answer).</summary>
    private byte[]? LoadBody(int version, bool forceReload = false)
    {
        bool answered = false;
        byte[]? body = null;
        // The declared parameter type makes the compiler choose the request form of Load.
        Loader.Load(Cover, version, (WebRequest? request) =>
        {
            answered = true;
            using (request)
            {
                // The body is taken inside the using block, before the request is disposed. A null
                // request gives null, while an empty answer gives an array of length 0.
                body = request?.data;
            }
        }, forceReload);
        engine.StepUntil(() => answered);
        engine.Step(3);
        return body;
    }

    [Fact]
    public void ACachedCopyOfTheWantedVersionIsServedWithoutTheNetworkAndLeftAsItIs()
    {
        Cache(CachedBytes, 3);
        // An unchanged write time shows that the file was not rewritten, which equal bytes alone
        // would not.
        DateTime written = File.GetLastWriteTimeUtc(CacheFile);

        Assert.Equal(CachedBytes, LoadBody(3));
        Assert.Equal(0, server.Host.RequestCount);
        Assert.Equal(written, File.GetLastWriteTimeUtc(CacheFile));
    }

    [Fact]
    public void AStaleCacheWithAPackagedCopyServesThePackagedCopyEveryTimeAndLeavesTheCache()
    {
        // Version 2 is stored and 3 is wanted, so the cached file is stale.
        Cache(CachedBytes, 2);
        engine.WriteContent("covers/en/1.jpg", PackagedBytes);

        Assert.Equal(PackagedBytes, LoadBody(3));
        // The second load shows that the first changed nothing: the packaged copy is neither
        // written to the cache nor recorded as version 3.
        Assert.Equal(PackagedBytes, LoadBody(3));
        Assert.Equal(0, server.Host.RequestCount);
        Assert.Equal(CachedBytes, File.ReadAllBytes(CacheFile));
        Assert.Equal(2, Loader.prefs!.Get(Cover, 0));
    }

    [Fact]
    public void AStaleCacheWithoutAPackagedCopyIsReplacedFromTheServerWithTheNewVersion()
    {
        Cache(CachedBytes, 2);

        Assert.Equal(ServerBytes, LoadBody(3));
        Assert.Equal(ServerBytes, File.ReadAllBytes(CacheFile));
        Assert.Equal(3, Loader.prefs!.Get(Cover, 0));
        Assert.Equal(Cover, Assert.Single(server.Records()).Path);

        // Now current: the next load stays local.
        Assert.Equal(ServerBytes, LoadBody(3));
        Assert.Equal(1, server.Host.RequestCount);
    }

    [Fact]
    public void AVersionWithoutItsFileIsNotTrustedAndForceReloadSkipsAGoodCache()
    {
        // Only the version is stored, with no file behind it, so the load has to go to the server.
        Loader.prefs!.Set(Cover, 3);
        Assert.Equal(ServerBytes, LoadBody(3));
        Assert.Equal(1, server.Host.RequestCount);

        // The right version with different bytes: without the forced reload this entry would be
        // served, so getting the server's bytes proves that it was skipped.
        Cache(CachedBytes, 3);
        Assert.Equal(ServerBytes, LoadBody(3, forceReload: true));
        Assert.Equal(2, server.Host.RequestCount);
        Assert.Equal(ServerBytes, File.ReadAllBytes(CacheFile));
    }

    [Fact]
    public void AServerErrorAnswersNullAndLoadResourcesLogsAndStillCompletes()
    {
        server.Host.Faults = new ContentFaults { FailEveryNth = 1 };
        Assert.Null(LoadBody(1));
        Assert.False(File.Exists(CacheFile));

        // A name of its own: other tests' start-ups log failed covers at the same time.
        string screen = "/screens/en/thumb-" + Guid.NewGuid().ToString("N") + ".jpg";
        server.Put(screen, ServerBytes);
        using var log = new LogCapture("onLoad file: " + screen);
        int completed = 0;
        // Only the first line, trimmed, is the path; the two spaces and the second line must not
        // reach the request.
        Loader.LoadResources(screen + "  \nsecond line that is not a path", 4, () => completed++);
        engine.StepUntil(() => completed > 0);
        engine.Step(3);

        Assert.Equal(1, completed);
        Assert.Equal(["Error onLoad file: " + screen + ". www.Error: "], log.Lines);
        // The last record is the one to check, as the failed load of the cover came before it.
        Assert.Equal(screen, server.Records()[^1].Path);
        Assert.False(Loader.prefs!.HasKey(screen));
    }

    [Fact]
    public void LoadResourcesCachesTheFirstLineAndCompletesAtOnceWhenVersionOneIsCached()
    {
        int completed = 0;
        // No version is given here, and the load is stored as version 1.
        Loader.LoadResources(" " + Cover + "\t\nrest", () => completed++);
        engine.StepUntil(() => completed > 0);
        Assert.Equal(ServerBytes, File.ReadAllBytes(CacheFile));
        Assert.Equal(1, Loader.prefs!.Get(Cover, 0));

        // No engine step follows, so the count of 2 proves that the callback ran inside the call.
        Loader.LoadResources(Cover, () => completed++);
        Assert.Equal(2, completed);
        Assert.Equal(1, server.Host.RequestCount);
    }

    [Fact]
    public void LoadResourcesWithAPackagedCopyCompletesAtOnceWithoutReadingOrCachingIt()
    {
        Cache(CachedBytes, 2);
        engine.WriteContent("covers/en/1.jpg", PackagedBytes);
        int completed = 0;

        // The packaged copy makes up for the stale cache, and completion comes before the call
        // returns, with no step needed.
        Loader.LoadResources(Cover, 3, () => completed++);

        Assert.Equal(1, completed);
        Assert.Equal(0, server.Host.RequestCount);
        Assert.Equal(CachedBytes, File.ReadAllBytes(CacheFile));
        Assert.Equal(2, Loader.prefs!.Get(Cover, 0));
    }

    [Fact]
    public void WithAPictureDecoderTheTextureIsDecodedOffTheMainThreadAndUploadedOnItWithMipmaps()
    {
        // One real 64 by 32 picture and one file of plain text, to see a decode that works and one
        // that fails.
        server.Put(Cover, Store.Tests.UI.Layout.LoopAnimationTests.Png(64, 32));
        server.Put("/covers/en/2.jpg", ServerBytes);
        int mainThread = Environment.CurrentManagedThreadId;
        // Decoding runs on other threads, possibly two at once, so the ids go into a concurrent
        // collection.
        var decodedOn = new System.Collections.Concurrent.ConcurrentBag<int>();
        // Throws if called, so the test also shows that a decoder takes precedence over the
        // factory.
        Loader.textureFactory = _ => throw new InvalidOperationException("not used with a decoder");
        Loader.pictureDecoder = bytes =>
        {
            decodedOn.Add(Environment.CurrentManagedThreadId);
            return Platform.Rendering.DecodedImage.Decode(bytes, out string? _);
        };
        var answers = new List<(string File, Platform.Rendering.Texture2D? Texture, int Thread)>();

        using var log = new LogCapture("AssetsManager: /covers/en/2.jpg");
        Loader.Load<Platform.Rendering.Texture2D>(Cover, 1, t => answers.Add((Cover, t, Environment.CurrentManagedThreadId)), false);
        Loader.Load<Platform.Rendering.Texture2D>("/covers/en/2.jpg", 1, t => answers.Add(("2", t, Environment.CurrentManagedThreadId)), false);
        // Stepping on this thread is what delivers the answers, so the plain list needs no lock.
        engine.StepUntil(() => answers.Count == 2);

        Assert.Equal(2, decodedOn.Count);
        Assert.DoesNotContain(mainThread, decodedOn);
        Assert.All(answers, a => Assert.Equal(mainThread, a.Thread));
        Platform.Rendering.Texture2D cover = answers.Single(a => a.File == Cover).Texture!;
        Assert.Equal((64, 32), (cover.width, cover.height));
        // Halving the longer side gives 64, 32, 16, 8, 4, 2 and 1: seven levels.
        Assert.Equal(7, cover.mipmapCount);

        // Bytes that are not a picture answer null, logged.
        Assert.Null(answers.Single(a => a.File == "2").Texture);
        Assert.Contains(log.Lines, l => l.Contains("is not an image that can be decoded", StringComparison.Ordinal));
    }

    [Fact]
    public void AnEmptyServerBodyIsASuccessButIsNeitherCachedNorVersioned()
    {
        server.Put(Cover, []);
        // Length 0 rather than null: the request succeeded and merely had nothing in it.
        Assert.Equal(0, LoadBody(5)?.Length);
        Assert.False(File.Exists(CacheFile));
        Assert.False(Loader.prefs!.HasKey(Cover));
    }

    [Fact]
    public void ACacheThatCannotBeWrittenStillAnswersAndKeepsNoVersion()
    {
        // A file where the cache folder "covers" should be: the folder cannot be made.
        engine.WriteCache("covers", [1]);
        using var log = new LogCapture("caching " + Cover);

        Assert.Equal(ServerBytes, LoadBody(2));
        Assert.False(Loader.prefs!.HasKey(Cover));
        // The failed write is reported once, and the caller still gets the server's bytes.
        Assert.Single(log.Lines);
    }

    /// <summary>
    /// Stands in for a real texture and keeps the bytes the factory was given, so they can be
    /// compared.
    /// </summary>
    private sealed record FakeTexture(byte[] Bytes);

    [Fact]
    public void TheTextureFormDecodesThroughTheFactoryAndAnswersNullWhenItCannot()
    {
        FakeTexture? texture = null;
        bool answered = false;
        // Clears the flag before loading, so each call waits for its own answer and not for the
        // one before.
        void LoadTexture()
        {
            answered = false;
            Loader.Load(Cover, 1, (FakeTexture? t) =>
            {
                answered = true;
                texture = t;
            }, false);
            engine.StepUntil(() => answered);
        }

        using var log = new LogCapture(Cover);
        LoadTexture();
        Assert.Null(texture);
        Assert.Contains(log.Lines, l => l.Contains("no texture factory", StringComparison.Ordinal));

        Loader.textureFactory = bytes => new FakeTexture(bytes);
        LoadTexture();
        Assert.Equal(ServerBytes, texture!.Bytes);

        Loader.textureFactory = _ => throw new InvalidDataException("not an image");
        LoadTexture();
        // The texture was set by the load before, so null here means that the callback was really
        // given null.
        Assert.Null(texture);

        // The factory succeeds but returns a string, which is not the type asked for; that must
        // answer null too.
        Loader.textureFactory = _ => "not a texture";
        LoadTexture();
        Assert.Null(texture);

        // With a working factory again, only the server's error can cause the null. The forced
        // reload keeps the cache from answering.
        Loader.textureFactory = bytes => new FakeTexture(bytes);
        server.Host.Faults = new ContentFaults { FailEveryNth = 1 };
        Loader.Load(Cover, 9, (FakeTexture? t) =>
        {
            answered = true;
            texture = t;
        }, true);
        // The flag is still true from the last LoadTexture. Clearing it after the call relies on
        // the answer coming in a later step and not inside Load.
        answered = false;
        engine.StepUntil(() => answered);
        Assert.Null(texture);
    }
}
