/*
 * Sends WebRequest calls to a live ContentHost and checks the state they report after success,
 * HTTP errors, lost connections, aborts and timeouts. Network work runs on other threads and posts
 * its results to the shared queue; a request's visible state changes when the test thread drains
 * that queue, mostly through Pump.Until. The test thread thus plays the main thread, and a test
 * that blocks without draining would see no progress. Server-side faults slow, hold or cut the
 * replies so that the in-between states can be observed.
 */
using Platform.Core;
using Platform.Net;

namespace ContentServer.Tests;

/// <summary>The platform's web request against a real content server on a loopback port.</summary>
public sealed class WebRequestTests : IAsyncLifetime, IDisposable
{
    private readonly TempContent content = new();
    private readonly MainThreadQueue queue = new();
    private readonly byte[] file = TempContent.Pattern(1000);
    /// <summary>
    /// 262 144 bytes, large enough to arrive in several pieces once the bandwidth is limited.
    /// </summary>
    private readonly byte[] big = TempContent.Pattern(256 * 1024);
    private ContentHost host = null!;

    public async Task InitializeAsync()
    {
        content.Write("a.bin", file);
        content.Write("big.bin", big);
        content.Write("hello.txt", "Привет, world");
        host = await ContentHost.StartAsync(new ContentServerOptions { Root = content.Root });
    }

    public async Task DisposeAsync() => await host.DisposeAsync();

    public void Dispose() => content.Dispose();

    [Fact]
    public void SuccessGivesCodeHeadersBodyAndTextOnTheMainThread()
    {
        using var request = WebRequest.Get(host.BaseUrl + "/hello.txt", queue);
        var completions = new List<int>();
        // Records the thread of each call, so the later comparison with a one-item list proves
        // both that it ran once and that it ran on the draining thread.
        request.completed += r => completions.Add(Environment.CurrentManagedThreadId);
        var operation = request.SendWebRequest();

        Pump.Until(queue, () => request.isDone);

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Null(request.error);
        Assert.Equal(200, request.responseCode);
        Assert.Equal("Привет, world", request.text);
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes("Привет, world"), request.data);
        // Counts bytes, not characters: the text has 13 characters, but its six Cyrillic letters
        // take two bytes each, which makes 19.
        Assert.Equal(request.data!.Length, request.downloadedBytes);
        Assert.Equal(1f, request.downloadProgress);
        Assert.True(operation.isDone);
        Assert.Equal([Environment.CurrentManagedThreadId], completions);
        // The three spellings of the name show that header lookup ignores case.
        Assert.Equal("text/plain; charset=utf-8", request.GetResponseHeader("content-type"));
        Assert.Equal("text/plain; charset=utf-8", request.GetResponseHeader("CONTENT-TYPE"));
        Assert.Equal(request.data.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), request.GetResponseHeader("Content-Length"));
        Assert.Equal("bytes", request.GetResponseHeaders()["accept-ranges"]);
        Assert.Null(request.GetResponseHeader("X-Not-There"));
    }

    [Fact]
    public void NothingChangesUntilTheQueueIsDrained()
    {
        using var request = WebRequest.Get(host.BaseUrl + "/a.bin", queue);
        request.SendWebRequest();

        // The worker posts three hand-overs (headers, progress, result); wait for them without running a "frame".
        for (int i = 0; i < 5000 && queue.Count < 3; i++)
        {
            Thread.Sleep(1);
        }

        Assert.Equal(3, queue.Count);
        Assert.False(request.isDone);
        Assert.Equal(0, request.responseCode);
        Assert.Null(request.data);

        // One drain runs all three hand-overs, so the request goes from untouched to finished in a
        // single frame.
        queue.Drain();

        Assert.True(request.isDone);
        Assert.Equal(file, request.data);
    }

    /// <summary>
    /// An HTTP error carries the status line as its error text and still has a body, so data is
    /// never null here. The file has 1000 bytes: a range starting at 5000 gives 416, while one that
    /// merely ends too far, 0-2048, is shortened and counts as a success.
    /// </summary>
    [Theory]
    [InlineData("/missing.bin", null, 404, WebRequestResult.ProtocolError, "HTTP/1.1 404 Not Found")]
    [InlineData("/a.bin", "bytes=5000-", 416, WebRequestResult.ProtocolError, "HTTP/1.1 416 Range Not Satisfiable")]
    [InlineData("/../a.bin%2f", null, 400, WebRequestResult.ProtocolError, "HTTP/1.1 400 Bad Request")]
    [InlineData("/a.bin", "bytes=0-2048", 206, WebRequestResult.Success, null)]
    [InlineData("/a.bin", null, 200, WebRequestResult.Success, null)]
    public void StatusCodes(string path, string? range, long code, WebRequestResult result, string? error)
    {
        using var request = WebRequest.Get(host.BaseUrl + path, queue);
        if (range is not null)
        {
            request.SetRequestHeader("Range", range);
        }

        request.SendWebRequest();
        Pump.Until(queue, () => request.isDone);

        Assert.Equal(code, request.responseCode);
        Assert.Equal(result, request.result);
        Assert.Equal(error, request.error);
        Assert.NotNull(request.data);
    }

    [Fact]
    public void ServerErrorIsAnErrorAndItsBodyIsStillReadable()
    {
        host.Faults = new ContentFaults { FailEveryNth = 1 };
        using var request = WebRequest.Get(host.BaseUrl + "/a.bin", queue);
        request.SendWebRequest();

        Pump.Until(queue, () => request.isDone);

        Assert.Equal(WebRequestResult.ProtocolError, request.result);
        Assert.Equal("HTTP/1.1 500 Internal Server Error", request.error);
        Assert.Equal("Injected failure", request.text);
    }

    [Fact]
    public void RangeHeaderFetchesThePiece()
    {
        using var request = WebRequest.Get(host.BaseUrl + "/a.bin", queue);
        request.SetRequestHeader("Range", "bytes=100-199");
        request.SendWebRequest();

        Pump.Until(queue, () => request.isDone);

        Assert.Equal(206, request.responseCode);
        Assert.Equal("bytes 100-199/1000", request.GetResponseHeader("CONTENT-RANGE"));
        // The header's end is inclusive and the C# slice's end is not, so 100-199 and 100..200 are
        // the same hundred bytes.
        Assert.Equal(file[100..200], request.data);
        Assert.Equal("bytes=100-199", host.Requests[^1].Range);
    }

    [Fact]
    public void ProgressClimbsFromZeroToOne()
    {
        // Throttled so that the body arrives over several frames.
        host.Faults = new ContentFaults { BytesPerSecond = 2 * 1024 * 1024 };
        using var request = WebRequest.Get(host.BaseUrl + "/big.bin", queue);
        var seen = new List<float> { request.downloadProgress };
        request.SendWebRequest();

        // The condition runs after each drain, so it also serves to sample the progress once per
        // frame. At 2 MiB per second the body takes about 0.125 s, which leaves many samples
        // between the ends.
        Pump.Until(queue, () =>
        {
            seen.Add(request.downloadProgress);
            return request.isDone;
        });

        Assert.Equal(0f, seen[0]);
        Assert.Equal(1f, seen[^1]);
        Assert.Contains(seen, p => p is > 0f and < 1f);
        // Equal to its own sorted copy means that progress never falls; repeated values are
        // allowed.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(big, request.data);
    }

    [Fact]
    public void ConnectionCutHalfWayIsAnError()
    {
        // The cut comes after 131 072 bytes, so headers and part of the body have been sent by
        // then and the failure happens in mid-transfer.
        host.Faults = new ContentFaults { CutAfterBytes = big.Length / 2, BytesPerSecond = 4 * 1024 * 1024 };
        using var request = WebRequest.Get(host.BaseUrl + "/big.bin", queue);
        request.SendWebRequest();

        Pump.Until(queue, () => request.isDone);

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.StartsWith("Connection lost", request.error, StringComparison.Ordinal);
        Assert.True(request.downloadedBytes < big.Length);
        Assert.True(request.downloadProgress < 1f);
    }

    [Fact]
    public async Task RefusedConnectionIsAnError()
    {
        // Starting a second host and disposing it yields a port on which nothing listens any more,
        // without guessing a number.
        var closed = await ContentHost.StartAsync(new ContentServerOptions { Root = content.Root });
        string url = closed.BaseUrl + "/a.bin";
        await closed.DisposeAsync();
        using var request = WebRequest.Get(url, queue);
        request.SendWebRequest();

        Pump.Until(queue, () => request.isDone);

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.StartsWith("Cannot connect to destination host", request.error, StringComparison.Ordinal);
        // No reply came at all, hence code 0 and null data, unlike an HTTP error, which has both a
        // code and a body.
        Assert.Equal(0, request.responseCode);
        Assert.Null(request.data);
    }

    [Fact]
    public void AbortEndsAtOnceAndStopsTheTransfer()
    {
        host.Faults = new ContentFaults { Delay = TimeSpan.FromMinutes(5) };
        using var request = WebRequest.Get(host.BaseUrl + "/a.bin", queue);
        int completions = 0;
        request.completed += _ => completions++;
        request.SendWebRequest();
        // Waits until the server holds the request, so that the abort hits a transfer under way
        // and not one still connecting.
        Pump.Until(queue, () => host.InFlight == 1);

        request.Abort();

        // There is no drain between Abort and these checks: the abort completes the request and
        // raises completed within the call itself.
        Assert.True(request.isDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("Request aborted", request.error);
        Assert.Equal(1, completions);
        // The server's count falling to zero shows that the connection was really dropped, long
        // before the five-minute delay ends.
        Pump.Until(queue, () => host.InFlight == 0);
        // Runs whatever the worker posted late; it must neither raise completed again nor replace
        // the error.
        queue.Drain();
        Assert.Equal(1, completions);
        Assert.Equal("Request aborted", request.error);
    }

    [Fact]
    public void DisposeDuringTransferRaisesNothing()
    {
        host.Faults = new ContentFaults { Delay = TimeSpan.FromMinutes(5) };
        // Held without using because the test disposes it in mid-transfer.
        var request = WebRequest.Get(host.BaseUrl + "/a.bin", queue);
        int completions = 0;
        request.completed += _ => completions++;
        // The request and its operation each have a completed event; both feed one counter, so
        // zero proves that neither fired.
        request.SendWebRequest().completed += _ => completions++;
        Pump.Until(queue, () => host.InFlight == 1);

        request.Dispose();
        Pump.Until(queue, () => host.InFlight == 0);
        queue.Drain();

        Assert.Equal(0, completions);
        Assert.True(request.isDone);
    }

    [Fact]
    public void TimeoutEndsASlowRequest()
    {
        host.Faults = new ContentFaults { Delay = TimeSpan.FromSeconds(30) };
        using var request = WebRequest.Get(host.BaseUrl + "/a.bin", queue);
        request.timeout = 1;
        request.SendWebRequest();

        Pump.Until(queue, () => request.isDone);

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        // Timeout, abort and lost connection share the ConnectionError result, so only the text
        // tells them apart.
        Assert.Equal("Request timeout", request.error);
    }

    [Fact]
    public void ChunkHandlerReceivesTheWholeBodyInOrderBeforeCompletion()
    {
        host.Faults = new ContentFaults { BytesPerSecond = 4 * 1024 * 1024 };
        using var request = WebRequest.Get(host.BaseUrl + "/big.bin", queue);
        var received = new MemoryStream();
        // Starts at -1 so that a completion that never came differs from one that came before any
        // chunk.
        long atCompletion = -1;
        request.SetChunkHandler(chunk => received.Write(chunk));
        request.completed += _ => atCompletion = received.Length;
        request.SendWebRequest();

        Pump.Until(queue, () => request.isDone);

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(big, received.ToArray());
        Assert.Equal(big.Length, atCompletion);
        // With a chunk handler the body goes only to the handler and is not kept, though
        // downloadedBytes still counts it.
        Assert.Null(request.data);
        Assert.Equal(big.Length, request.downloadedBytes);
    }

    [Fact]
    public void ManyRequestsAtOnceAllFinish()
    {
        // ToList sends all 25 requests once, before any pumping. Left lazy, the query would create
        // and send new requests each time it was enumerated. Each request asks for ten bytes at
        // its own offset, for example 7-16 for the eighth, so mixed-up replies would show.
        var requests = Enumerable.Range(0, 25).Select(i =>
        {
            var r = WebRequest.Get(host.BaseUrl + "/a.bin?t=" + i, queue);
            r.SetRequestHeader("Range", "bytes=" + i + "-" + (i + 9));
            r.SendWebRequest();
            return r;
        }).ToList();

        Pump.Until(queue, () => requests.All(r => r.isDone));

        for (int i = 0; i < requests.Count; i++)
        {
            Assert.Equal(file[i..(i + 10)], requests[i].data);
            requests[i].Dispose();
        }
    }

    [Fact]
    public void PieceByPieceRangeDownloadResumesAfterACut()
    {
        const int piece = 1048576;
        // Two and a half pieces, 2 621 440 bytes, so that the last range runs past the end of the
        // file.
        byte[] archive = TempContent.Pattern((piece * 2) + (piece / 2));
        content.Write("files/12-en-webp.zip", archive);
        string url = host.BaseUrl + "/files/12-en-webp.zip";
        // Clears the record of requests so that the list compared at the end holds this download
        // only.
        host.ResetCounters();

        using var probe = Run(url, "bytes=0-2048");
        Assert.Equal(206, probe.responseCode);
        string contentRange = probe.GetResponseHeader("CONTENT-RANGE")!;
        Assert.StartsWith("bytes 0-", contentRange, StringComparison.Ordinal);
        // The total size is the number after the slash in Content-Range, so the small probe is
        // enough to learn it.
        long total = long.Parse(contentRange[(contentRange.IndexOf('/', StringComparison.Ordinal) + 1)..], System.Globalization.CultureInfo.InvariantCulture);

        var received = new MemoryStream();
        int failures = 0;
        while (received.Length < total)
        {
            long index = received.Length;

            // The second piece is cut once, as a dropped connection would.
            host.Faults = index == piece && failures == 0 ? new ContentFaults { CutAfterBytes = 1000 } : ContentFaults.None;
            using var chunk = Run(url, "bytes=" + index + "-" + (index + piece - 1));
            // Whatever arrived before the cut is thrown away. As received has not grown, the next
            // round asks for the same range again, which is why 1048576-2097151 appears twice
            // below.
            if (chunk.error is not null)
            {
                failures++;
                Assert.Equal(WebRequestResult.ConnectionError, chunk.result);
                continue;
            }

            received.Write(chunk.data);
        }

        Assert.Equal(1, failures);
        Assert.Equal(archive, received.ToArray());
        Assert.Equal(
            ["bytes=0-2048", "bytes=0-1048575", "bytes=1048576-2097151", "bytes=1048576-2097151", "bytes=2097152-3145727"],
            host.Requests.Select(r => r.Range));
        // The last range asks for a full piece, but only 524 288 bytes remain and are sent.
        Assert.Equal(piece / 2, host.Requests[^1].BytesSent);
    }

    /// <summary>
    /// Sends one ranged request and pumps until it is done. It returns failed requests too, so the
    /// caller must check error, and must dispose the result.
    /// </summary>
    private WebRequest Run(string url, string range)
    {
        var request = WebRequest.Get(url, queue);
        request.SetRequestHeader("Range", range);
        request.SendWebRequest();
        Pump.Until(queue, () => request.isDone);
        return request;
    }
}
