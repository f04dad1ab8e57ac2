/*
 * Runs a real content server on a temporary folder, turns on one fault at a time through
 * host.Faults and checks what an HTTP client and the server's own records then show.
 * InitializeAsync must write the files and start the host before a test body runs. Faults are set
 * on the running host, so they affect the requests sent afterwards. xUnit builds a new instance
 * for each case, so no fault or request count carries over, and it calls DisposeAsync before
 * Dispose, which stops the host before its folder is deleted.
 */
using System.Diagnostics;
using System.Net;

namespace ContentServer.Tests;

public sealed class FaultTests : IAsyncLifetime, IDisposable
{
    private readonly TempContent content = new();
    private readonly HttpClient http = new();
    private readonly byte[] file = TempContent.Pattern(20_000);
    private ContentHost host = null!;

    public async Task InitializeAsync()
    {
        content.Write("files/a.zip", file);
        content.Write("data.bor", [1, 2, 3]);
        host = await ContentHost.StartAsync(new ContentServerOptions { Root = content.Root });
    }

    public async Task DisposeAsync() => await host.DisposeAsync();

    public void Dispose()
    {
        http.Dispose();
        content.Dispose();
    }

    [Fact]
    public async Task EveryNthRequestFailsAndSwitchingOffStopsIt()
    {
        host.Faults = new ContentFaults { FailEveryNth = 3 };
        var codes = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            using var response = await http.GetAsync(host.BaseUrl + "/data.bor");
            codes.Add((int)response.StatusCode);
        }

        host.Faults = ContentFaults.None;
        using var after = await http.GetAsync(host.BaseUrl + "/data.bor");

        Assert.Equal([200, 200, 500, 200, 200, 500], codes);
        Assert.Equal(HttpStatusCode.OK, after.StatusCode);
    }

    [Fact]
    public async Task FaultsCanBeLimitedToAPathPrefix()
    {
        // A value of 1 fails each request that matches, so the 200 for /data.bor can only come
        // from the prefix not matching.
        host.Faults = new ContentFaults { FailEveryNth = 1, PathPrefix = "/files/" };

        using var catalogue = await http.GetAsync(host.BaseUrl + "/data.bor");
        using var archive = await http.GetAsync(host.BaseUrl + "/files/a.zip");

        Assert.Equal(HttpStatusCode.OK, catalogue.StatusCode);
        Assert.Equal(HttpStatusCode.InternalServerError, archive.StatusCode);
    }

    [Theory]
    [InlineData(null, 0L)]
    [InlineData("bytes=1000-", 0L)]
    [InlineData(null, 5000L)]
    [InlineData("bytes=1000-", 5000L)]
    public async Task CutAfterNBytesGivesTheClientAShortFailedRead(string? range, long cutAfter)
    {
        // The limit counts body bytes sent, not offsets in the file: with "bytes=1000-" and 5000,
        // the server still sends 5000 bytes of the 19 000 asked for.
        host.Faults = new ContentFaults { CutAfterBytes = cutAfter };
        using var request = new HttpRequestMessage(HttpMethod.Get, host.BaseUrl + "/files/a.zip");
        if (range is not null)
        {
            request.Headers.TryAddWithoutValidation("Range", range);
        }

        // The cut may reach the client before or after the headers; either way the read must fail.
        var received = new MemoryStream();
        var failure = await Record.ExceptionAsync(async () =>
        {
            // ResponseHeadersRead leaves the body unbuffered, so bytes that arrive before the cut
            // land in received instead of being lost inside SendAsync.
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
            var stream = await response.Content.ReadAsStreamAsync();
            await stream.CopyToAsync(received);
        });

        Assert.NotNull(failure);
        // The client may see fewer bytes than were sent, as a broken connection can drop data in
        // flight; only the server's count is exact.
        Assert.True(received.Length <= cutAfter, "received " + received.Length);
        Assert.True(host.Requests[^1].Cut);
        Assert.Equal(cutAfter, host.Requests[^1].BytesSent);
    }

    [Fact]
    public async Task CutBeyondTheBodyLetsItThrough()
    {
        host.Faults = new ContentFaults { CutAfterBytes = 50_000 };

        byte[] body = await http.GetByteArrayAsync(host.BaseUrl + "/files/a.zip");

        Assert.Equal(file, body);
        Assert.False(host.Requests[^1].Cut);
    }

    [Fact]
    public async Task DelayHoldsEachAnswer()
    {
        host.Faults = new ContentFaults { Delay = TimeSpan.FromMilliseconds(150) };
        var clock = Stopwatch.StartNew();

        (await http.GetAsync(host.BaseUrl + "/data.bor")).Dispose();

        // The bound is 10 ms under the delay to leave room for timer rounding.
        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(140), "took " + clock.Elapsed);
    }

    [Fact]
    public async Task BandwidthLimitSlowsTheBodyButKeepsItWhole()
    {
        // 20 000 bytes at 100 000 bytes per second take at least 0.2 s.
        host.Faults = new ContentFaults { BytesPerSecond = 100_000 };
        var clock = Stopwatch.StartNew();

        byte[] body = await http.GetByteArrayAsync(host.BaseUrl + "/files/a.zip");

        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(180), "took " + clock.Elapsed);
        Assert.Equal(file, body);
    }

    [Fact]
    public async Task StoppingCutsARequestThatIsStillWaiting()
    {
        host.Faults = new ContentFaults { Delay = TimeSpan.FromMinutes(5) };
        var pending = http.GetAsync(host.BaseUrl + "/data.bor");
        // Waits up to about 5 s for the server to hold the request; stopping earlier could test a
        // request that never arrived.
        for (int i = 0; i < 500 && host.InFlight == 0; i++)
        {
            await Task.Delay(10);
        }

        var clock = Stopwatch.StartNew();
        await host.StopAsync();

        // Far below the five-minute delay, so StopAsync must break the wait rather than sit it
        // out.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10));
        await Assert.ThrowsAnyAsync<Exception>(() => pending);
    }
}
