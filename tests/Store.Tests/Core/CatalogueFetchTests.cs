/*
 * Runs the store's content loader against a content server on a temporary folder and records each
 * catalogue answer it gives. A test prepares the local copy, the server file and the network
 * state, calls LoadData through the harness, which steps until the loader is idle, and then checks
 * the answers, the requests and the cache file. A normal load answers from the local copy first
 * and again only if the server sends a different, readable catalogue; a forced reload answers from
 * the server stage alone.
 */
using BookStore;
using ContentServer;
using Platform.Core;

namespace Store.Tests.Core;

/// <summary>The catalogue fetch against a real content server: local copy first, then the server copy.</summary>
public sealed class CatalogueFetchTests : IAsyncLifetime, IDisposable
{
    private readonly string serverRoot = StoreEngine.NewRoot();
    /// <summary>
    /// The two catalogues differ only in the title of their one book, so the first title tells
    /// which copy an answer came from.
    /// </summary>
    private readonly byte[] packaged = Catalogues.Bytes("en", "Packaged");
    private readonly byte[] server = Catalogues.Bytes("en", "Server");
    private ContentHost host = null!;

    /// <summary>
    /// xUnit runs this before each test, so every test has its own server and may change or delete
    /// the served file. The host field is null until it has finished.
    /// </summary>
    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(serverRoot);
        await File.WriteAllBytesAsync(Path.Combine(serverRoot, "data.bor"), server);
        host = await ContentHost.StartAsync(new ContentServerOptions { Root = serverRoot });
    }

    /// <summary>
    /// Runs before Dispose, so the server has stopped by the time its folder is deleted.
    /// </summary>
    public async Task DisposeAsync() => await host.DisposeAsync();

    public void Dispose() => StoreEngine.DeleteRoot(serverRoot);

    [Fact]
    public void WithoutNetworkThePackagedCopyAnswersAndTheServerStageFailsSilently()
    {
        using var engine = new StoreEngine { NetworkUp = false };
        engine.WriteContent("data.bor", packaged);
        var h = new LoaderHarness(engine, host.BaseUrl);

        h.LoadData(forceReload: false);

        // The failed server stage adds no second answer; its address shows up only in the error
        // text of the local one.
        var answer = Assert.Single(h.Answers);
        Assert.False(answer.Updated);
        Assert.Equal("Packaged", LoaderHarness.FirstTitle(answer.Data));
        Assert.StartsWith(host.BaseUrl + "/data.bor\n", answer.Error, StringComparison.Ordinal);
        // No request gets through, and reading the packaged copy does not create a cache file.
        Assert.Equal(0, host.RequestCount);
        Assert.False(File.Exists(Path.Combine(engine.CachePath, "data.bor")));
    }

    [Fact]
    public void AChangedServerCopyGivesTwoAnswersAndReplacesTheCache()
    {
        using var engine = new StoreEngine();
        engine.WriteCache("data.bor", packaged);
        var h = new LoaderHarness(engine, host.BaseUrl);

        h.LoadData(forceReload: false);

        // The order matters to the receiver: the local copy comes first with Updated false, then
        // the server copy with Updated true.
        Assert.Equal(2, h.Answers.Count);
        Assert.Equal(("Packaged", false), (LoaderHarness.FirstTitle(h.Answers[0].Data), h.Answers[0].Updated));
        Assert.Equal(("Server", true), (LoaderHarness.FirstTitle(h.Answers[1].Data), h.Answers[1].Updated));
        Assert.Equal(server, File.ReadAllBytes(Path.Combine(engine.CachePath, "data.bor")));

        // The time stamp defeats caches on the way.
        var request = Assert.Single(host.Requests);
        Assert.Equal("/data.bor", request.Path);
        Assert.Matches(@"^\?t=\d+$", request.Query);
    }

    [Fact]
    public void AnUnchangedServerCopyGivesExactlyOneAnswer()
    {
        using var engine = new StoreEngine();
        engine.WriteCache("data.bor", server);
        // Taken before the load, so that rewriting the cache with the same bytes would also be
        // noticed.
        DateTime written = File.GetLastWriteTimeUtc(Path.Combine(engine.CachePath, "data.bor"));
        var h = new LoaderHarness(engine, host.BaseUrl);

        h.LoadData(forceReload: false);

        var answer = Assert.Single(h.Answers);
        Assert.False(answer.Updated);
        Assert.Equal("Server", LoaderHarness.FirstTitle(answer.Data));
        // The server is still asked once; equal content is what holds back the second answer.
        Assert.Equal(1, host.RequestCount);
        Assert.Equal(written, File.GetLastWriteTimeUtc(Path.Combine(engine.CachePath, "data.bor")));
    }

    [Fact]
    public void ForcedReloadSkipsTheLocalCopy()
    {
        using var engine = new StoreEngine();
        engine.WriteCache("data.bor", packaged);
        var h = new LoaderHarness(engine, host.BaseUrl);

        h.LoadData(forceReload: true);

        // The cache holds a readable catalogue, so a single answer titled Server shows that it was
        // passed over.
        var answer = Assert.Single(h.Answers);
        Assert.True(answer.Updated);
        Assert.Equal("Server", LoaderHarness.FirstTitle(answer.Data));
    }

    [Fact]
    public void ForcedReloadWithoutNetworkGivesOneNullAnswer()
    {
        using var engine = new StoreEngine { NetworkUp = false };
        engine.WriteContent("data.bor", packaged);
        var h = new LoaderHarness(engine, host.BaseUrl);

        h.LoadData(forceReload: true);

        var answer = Assert.Single(h.Answers);
        // The packaged copy is there but is not used as a fallback. Updated is true even with no
        // data, so it marks an answer from the server stage, not a successful update.
        Assert.Null(answer.Data);
        Assert.True(answer.Updated);
    }

    [Fact]
    public void ADamagedCacheAnswersNullAndThenTheServerCopy()
    {
        using var engine = new StoreEngine();
        // Bytes that don't parse as a catalogue. The local stage still answers, with null, and the
        // server stage then goes on and replaces the cache.
        engine.WriteCache("data.bor", [0x00, 0x4D, 0xFF, 0x01]);
        var h = new LoaderHarness(engine, host.BaseUrl);

        h.LoadData(forceReload: false);

        Assert.Equal(2, h.Answers.Count);
        Assert.Null(h.Answers[0].Data);
        Assert.False(h.Answers[0].Updated);
        Assert.Equal("Server", LoaderHarness.FirstTitle(h.Answers[1].Data));
        Assert.True(h.Answers[1].Updated);
        Assert.Equal(server, File.ReadAllBytes(Path.Combine(engine.CachePath, "data.bor")));
    }

    [Fact]
    public async Task AServerCopyThatDoesNotParseIsIgnoredAndTheCacheKept()
    {
        // The served file is overwritten while the host runs, and before LoadData, so the loader
        // receives the unreadable bytes.
        await File.WriteAllBytesAsync(Path.Combine(serverRoot, "data.bor"), [0x00, 0x07]);
        using var engine = new StoreEngine();
        engine.WriteCache("data.bor", packaged);
        var h = new LoaderHarness(engine, host.BaseUrl);

        h.LoadData(forceReload: false);

        var answer = Assert.Single(h.Answers);
        Assert.Equal("Packaged", LoaderHarness.FirstTitle(answer.Data));
        // The server's bytes must be parsed before they are stored; otherwise the next start would
        // find a damaged cache.
        Assert.Equal(packaged, File.ReadAllBytes(Path.Combine(engine.CachePath, "data.bor")));
    }

    [Fact]
    public void NoCatalogueAnywhereGivesOneNullAnswerAfterFiveAttempts()
    {
        // With neither a cached nor a packaged copy, and the served file gone, every request ends
        // in 404.
        File.Delete(Path.Combine(serverRoot, "data.bor"));
        using var engine = new StoreEngine();
        var h = new LoaderHarness(engine, host.BaseUrl);

        h.LoadData(forceReload: false);

        // The retries stay invisible to the receiver: five requests lead to one answer, which
        // carries the error.
        var answer = Assert.Single(h.Answers);
        Assert.Null(answer.Data);
        Assert.True(answer.Updated);
        Assert.Contains("404", answer.Error, StringComparison.Ordinal);
        Assert.Equal(5, host.RequestCount);
    }
}
