/*
 * Runs the loader's request queue on a headless engine against an HTTP content host started for
 * each test. InitializeAsync creates a folder with one small file and serves it; a test then
 * builds its own engine and LoaderHarness, queues requests and steps frames until the answers have
 * arrived and the harness is idle. Results are checked from both ends, with the loader's counters
 * and answers on one side and the requests counted by the host on the other. Host faults and the
 * engine's NetworkUp switch provide the delays and failures.
 */
using BookStore;
using ContentServer;
using Platform.Core;
using Platform.Net;

namespace Store.Tests.Core;

/// <summary>The loader's request queue: its limits, retries, local and packaged locations, and the configuration fetch.</summary>
public sealed class RequestQueueTests : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// NewRoot only makes up a path; the folder itself is created in InitializeAsync.
    /// </summary>
    private readonly string serverRoot = StoreEngine.NewRoot();
    private ContentHost host = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(serverRoot);
        await File.WriteAllTextAsync(Path.Combine(serverRoot, "a.txt"), "a");
        host = await ContentHost.StartAsync(new ContentServerOptions { Root = serverRoot });
    }

    /// <summary>
    /// xUnit awaits this before it calls Dispose, so the host has stopped serving the folder by the
    /// time it is deleted.
    /// </summary>
    public async Task DisposeAsync() => await host.DisposeAsync();

    public void Dispose() => StoreEngine.DeleteRoot(serverRoot);

    [Fact]
    public void NeverMoreThan21NetworkRequestsInFlightAnd51Started()
    {
        using var engine = new StoreEngine();
        var h = new LoaderHarness(engine, host.BaseUrl);
        // The delay holds requests open long enough for the queue to fill up to its limits;
        // instant answers might never reach them.
        host.Faults = new ContentFaults { Delay = TimeSpan.FromMilliseconds(150) };
        const int count = 80;
        var answers = new List<WebRequest?>();
        int highestActive = 0;
        int highestLoading = 0;

        for (int i = 0; i < count; i++)
        {
            // The changing query makes 80 distinct addresses for one file. Every tenth request is
            // of high priority, eight in all, and these must keep to the same limits.
            h.Loader.LoadRemote(host.BaseUrl + "/a.txt?n=" + i, answers.Add, highPriority: i % 10 == 0);
        }

        engine.StepUntil(
            () =>
            {
                // The condition runs once after each frame, so it doubles as a probe that records
                // the highest counts seen.
                highestActive = Math.Max(highestActive, h.Loader.activeLoadingCount);
                highestLoading = Math.Max(highestLoading, h.Loader.loadingCount);
                return answers.Count == count && h.Idle;
            },
            maxFrames: 60_000);

        Assert.Equal(count, answers.Count);
        Assert.All(answers, r => Assert.Equal("a", r!.text));
        // What the host sees depends on timing, so only a range is checked: at least 2 proves that
        // requests overlap, and 21 is the ceiling. The loader's own counters are checked exactly.
        Assert.InRange(host.MaxInFlight, 2, 21);
        Assert.Equal(21, highestActive);
        Assert.Equal(51, highestLoading);
        Assert.Equal(count, host.RequestCount);
        answers.ForEach(r => r?.Dispose());
    }

    [Fact]
    public void AFailingRequestIsTriedFiveTimesAndAnsweredOnceWithItsError()
    {
        using var engine = new StoreEngine();
        var h = new LoaderHarness(engine, host.BaseUrl);
        host.Faults = new ContentFaults { FailEveryNth = 1 };
        var answers = new List<WebRequest?>();

        h.Loader.LoadRemote(host.BaseUrl + "/a.txt", answers.Add);
        engine.StepUntil(() => answers.Count == 1 && h.Idle);
        // A few more frames would bring out a second answer or a sixth attempt.
        engine.Step(5);

        WebRequest request = Assert.Single(answers)!;
        Assert.Contains("500", request.error, StringComparison.Ordinal);
        Assert.Equal(5, host.RequestCount);
    }

    [Fact]
    public void WithoutNetworkANetworkRequestAnswersNullButLocalFilesStillLoad()
    {
        // The engine's network probe reads NetworkUp, so the loader is told there is no network
        // although the host is running.
        using var engine = new StoreEngine { NetworkUp = false };
        var h = new LoaderHarness(engine, host.BaseUrl);
        engine.WriteContent("x.txt", "local"u8.ToArray());
        var answers = new List<WebRequest?>();

        h.Loader.LoadRemote(host.BaseUrl + "/a.txt", answers.Add);
        h.Loader.LoadRemote(Path.Combine(engine.ContentPath, "x.txt"), answers.Add);
        engine.StepUntil(() => answers.Count == 2 && h.Idle);

        // The answer is null instead of a request with an error, and the host's count of 0 shows
        // that nothing was sent.
        Assert.Null(answers[0]);
        Assert.Equal("local", answers[1]!.text);
        Assert.Equal(0, host.RequestCount);
    }

    [Fact]
    public void APackagedLocationIsRepairedAndLoadedLocallyWithoutRetries()
    {
        using var engine = new StoreEngine { NetworkUp = false };
        var h = new LoaderHarness(engine, host.BaseUrl);
        var answers = new List<WebRequest?>();

        h.Loader.LoadRemote("jar:file:///app.apk!/assets//covers/1.jpg", answers.Add);
        int peakActive = 0;
        engine.StepUntil(() =>
        {
            peakActive = Math.Max(peakActive, h.Loader.activeLoadingCount);
            return answers.Count == 1 && h.Idle;
        });

        // Not a network request: there is an answer although the network is down, and it is not counted.
        WebRequest request = Assert.Single(answers)!;
        Assert.Equal("jar:file:///app.apk!/assets/covers/1.jpg", request.url);
        Assert.NotNull(request.error);
        Assert.Equal(0, peakActive);
    }

    [Fact]
    public async Task TheConfigurationUrlIsUsedFromThenOnAndInTheNextLaunch()
    {
        string otherRoot = StoreEngine.NewRoot();
        Directory.CreateDirectory(otherRoot);
        await File.WriteAllBytesAsync(Path.Combine(otherRoot, "data.bor"), Catalogues.Bytes("en", "Other"));
        await using ContentHost other = await ContentHost.StartAsync(new ContentServerOptions { Root = otherRoot });
        await using ContentHost config = await ContentHost.StartAsync(new ContentServerOptions
        {
            Root = serverRoot,
            ConfigJson = "{\"url\": \"" + other.BaseUrl + "\"}",
        });
        // Both engines get this root explicitly, so neither deletes it on disposal; the finally
        // block does.
        string root = StoreEngine.NewRoot();
        try
        {
            using (var first = new StoreEngine(root))
            {
                var h = new LoaderHarness(first, host.BaseUrl, config.BaseUrl + "/config.json");
                // No frame has run yet, so the configuration can't have been applied and the
                // default still holds.
                Assert.Equal(host.BaseUrl, h.Loader.MainUrl);
                first.StepUntil(() => h.Loader.MainUrl == other.BaseUrl);

                h.LoadData(forceReload: true);
                Assert.Equal("Other", LoaderHarness.FirstTitle(h.Answers.Single().Data));
            }

            using (var second = new StoreEngine(root))
            {
                // No configuration address is passed this time, so the other address can only come
                // from what the first launch saved.
                var h = new LoaderHarness(second, host.BaseUrl);
                Assert.Equal(other.BaseUrl, h.Loader.MainUrl);
            }

            // The catalogue was fetched once, from the configured host, and the default host was
            // never asked.
            Assert.Equal(0, host.RequestCount);
            Assert.Equal(1, other.RequestCount);
        }
        finally
        {
            StoreEngine.DeleteRoot(root);
            StoreEngine.DeleteRoot(otherRoot);
        }
    }

    /// <summary>
    /// One case for each way to be unusable: an address that isn't a web address, a url of the
    /// wrong type, text that isn't JSON, and JSON that isn't an object.
    /// </summary>
    [Theory]
    [InlineData("{\"url\": \"file:///etc\"}")]
    [InlineData("{\"url\": 5}")]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    public async Task AConfigurationWithoutAWebAddressChangesNothing(string json)
    {
        await using ContentHost config = await ContentHost.StartAsync(new ContentServerOptions { Root = serverRoot, ConfigJson = json });
        using var engine = new StoreEngine();
        var h = new LoaderHarness(engine, host.BaseUrl, config.BaseUrl + "/config.json");

        engine.StepUntil(() => h.Idle && config.RequestCount == 1);
        // The host may count the request before the loader has handled the answer, so some frames
        // follow to let a wrong change show.
        engine.Step(3);

        Assert.Equal(host.BaseUrl, h.Loader.MainUrl);
    }

    [Fact]
    public void AnEmptyCachedUrlFallsBackToTheDefault()
    {
        using var engine = new StoreEngine();
        var h = new LoaderHarness(engine, host.BaseUrl);
        h.Loader.cachedUrl = string.Empty;

        Assert.Equal(host.BaseUrl, h.Loader.MainUrl);
    }
}
