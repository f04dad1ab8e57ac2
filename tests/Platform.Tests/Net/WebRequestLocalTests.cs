/*
 * Runs requests to completion without a network and checks the result, error text and data they
 * end with. A test creates a request on a shared main-thread queue, and Send starts it and pumps
 * that queue until the request reports that it is done. File tests read from a temporary folder
 * made for each test instance, while HTTP tests pass in an invoker over a handler that answers
 * from a delegate. Failures are expected as results on the request, not as exceptions.
 */
using System.Text;
using Platform.Core;
using Platform.Net;

namespace Platform.Tests.Net;

/// <summary>Web requests that need no server: local files, refused input, and answers from an in-memory handler.</summary>
public sealed class WebRequestLocalTests : IDisposable
{
    /// <summary>
    /// No engine loop runs here, so Pump has to drain this queue by hand for requests to finish.
    /// </summary>
    private readonly MainThreadQueue queue = new();
    /// <summary>
    /// The random part keeps test instances that run at the same time out of each other's folders.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "webrequest-tests-" + Guid.NewGuid().ToString("N"));

    public WebRequestLocalTests()
    {
        Directory.CreateDirectory(folder);
    }

    /// <summary>
    /// Runs after the test method has returned, when its using declarations have already disposed
    /// the requests.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The path is appended without escaping. In a normal URL the # would start a fragment and cut
    /// the name short, so the second case needs the path to be taken literally.
    /// </summary>
    [Theory]
    [InlineData("data.bor")]
    [InlineData("with space #1.bor")]
    public void FileUrlReadsTheFile(string name)
    {
        string path = Path.Combine(folder, name);
        File.WriteAllText(path, "catalogue");

        using var request = Send(WebRequest.Get("file://" + path, queue));

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Null(request.error);
        // A file has no HTTP status; a successful read reports 200 so that callers can treat both
        // kinds alike.
        Assert.Equal(200, request.responseCode);
        Assert.Equal("catalogue", request.text);
        Assert.Equal(1f, request.downloadProgress);
        // WriteAllText writes UTF-8 without a byte order mark, so the nine ASCII letters make nine
        // bytes.
        Assert.Equal(9, request.downloadedBytes);
    }

    /// <summary>
    /// The counterpart of the literal names above: %20 in the URL must find the file whose name
    /// holds a real space.
    /// </summary>
    [Fact]
    public void PercentEncodedFileUrlReadsTheFile()
    {
        string path = Path.Combine(folder, "a b.txt");
        File.WriteAllText(path, "x");

        using var request = Send(WebRequest.Get("file://" + folder + "/a%20b.txt", queue));

        Assert.Equal("x", request.text);
    }

    /// <summary>
    /// A missing file and a missing folder raise different exceptions in .NET, yet both must end in
    /// the same result and message.
    /// </summary>
    [Theory]
    [InlineData("missing.bor")]
    [InlineData("no-folder/missing.bor")]
    public void MissingFileIsAnError(string name)
    {
        string path = Path.Combine(folder, name);

        using var request = Send(WebRequest.Get("file://" + path, queue));

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("File not found: " + path, request.error);
        Assert.Equal(0, request.responseCode);
        Assert.Null(request.data);
        Assert.Null(request.text);
    }

    /// <summary>
    /// Send would let an exception through and fail the test, so the error has to be stored on the
    /// request.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not a url")]
    [InlineData("")]
    public void UnsupportedUrlIsAnErrorNotAnException(string url)
    {
        using var request = Send(WebRequest.Get(url, queue));

        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.Equal("Unsupported URL: " + url, request.error);
    }

    /// <summary>
    /// The cases are a line break in the value, a space and a colon in the name, and a content
    /// header, which .NET does not accept among the request headers.
    /// </summary>
    [Theory]
    [InlineData("Range", "bytes=0-1\r\nX-Injected: 1")]
    [InlineData("Bad Name", "x")]
    [InlineData("Bad:Name", "x")]
    [InlineData("Content-Type", "text/plain")]
    public void HeaderThatCannotBeSentFailsTheRequest(string name, string value)
    {
        using var handler = new CannedHandler(_ => new HttpResponseMessage(System.Net.HttpStatusCode.OK));
        using var client = new HttpMessageInvoker(handler);
        var request = WebRequest.Get("http://127.0.0.1/x", queue, client);
        request.SetRequestHeader(name, value);

        using var done = Send(request);

        Assert.Equal(WebRequestResult.DataProcessingError, done.result);
        Assert.StartsWith("Invalid request header: ", done.error, StringComparison.Ordinal);
        // Zero calls show that the request failed before anything was passed to the transport.
        Assert.Equal(0, handler.Calls);
    }

    /// <summary>
    /// Header names differ only in case, so the second call must replace the first; keeping both
    /// would make the joined value "1,2".
    /// </summary>
    [Fact]
    public void RequestHeadersReachTheServerAndTheLastValueWins()
    {
        string? seen = null;
        using var handler = new CannedHandler(m =>
        {
            seen = string.Join(",", m.Headers.GetValues("X-Book"));
            return new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new ByteArrayContent([]) };
        });
        using var client = new HttpMessageInvoker(handler);
        var request = WebRequest.Get("http://127.0.0.1/x", queue, client);
        request.SetRequestHeader("X-Book", "1");
        request.SetRequestHeader("x-book", "2");

        using var done = Send(request);

        Assert.Equal("2", seen);
        Assert.Equal(WebRequestResult.Success, done.result);
        // An empty body gives an empty array and empty text, whereas a missing file gives null for
        // both.
        Assert.Empty(done.data!);
        Assert.Equal(string.Empty, done.text);
    }

    /// <summary>
    /// In the first case 0xE9 is é only under the declared charset and would be invalid as UTF-8.
    /// The second body starts with the UTF-8 byte order mark, which must not appear in the text. An
    /// unknown charset must fall back to a default, not fail.
    /// </summary>
    [Theory]
    [InlineData("text/plain; charset=iso-8859-1", new byte[] { 0x63, 0x61, 0x66, 0xE9 }, "café")]
    [InlineData("text/plain", new byte[] { 0xEF, 0xBB, 0xBF, 0x61 }, "a")]
    [InlineData("text/plain; charset=no-such-charset", new byte[] { 0x61 }, "a")]
    public void TextFollowsTheCharsetAndDropsTheByteOrderMark(string contentType, byte[] body, string text)
    {
        using var handler = new CannedHandler(_ =>
        {
            var content = new ByteArrayContent(body);
            // Stores the header text without parsing it, so the request sees exactly what the test
            // case gives.
            content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            return new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = content };
        });
        using var client = new HttpMessageInvoker(handler);

        using var request = Send(WebRequest.Get("http://127.0.0.1/x", queue, client));

        Assert.Equal(text, request.text);
    }

    [Fact]
    public void BodyShorterThanItsLengthIsAnError()
    {
        using var handler = new CannedHandler(_ =>
        {
            var content = new ByteArrayContent([1, 2, 3]);
            // Overrides the length of 3 that the content would compute, so the body ends 7 bytes
            // early.
            content.Headers.ContentLength = 10;
            return new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = content };
        });
        using var client = new HttpMessageInvoker(handler);

        using var request = Send(WebRequest.Get("http://127.0.0.1/x", queue, client));

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("Connection lost: received 3 of 10 bytes", request.error);
        Assert.True(request.downloadProgress < 1f);
    }

    [Fact]
    public void TransportFailureIsAConnectionError()
    {
        // Thrown straight from the SendAsync call, not through a failed task. The expected error
        // is a prefix followed by this exception's message.
        using var handler = new CannedHandler(_ => throw new HttpRequestException(HttpRequestError.NameResolutionError, "no such host"));
        using var client = new HttpMessageInvoker(handler);

        using var request = Send(WebRequest.Get("http://unknown.invalid/x", queue, client));

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("Cannot resolve destination host: no such host", request.error);
    }

    /// <summary>
    /// Adds 1 for the handler subscribed before completion and 10 for the late one, so 11 means
    /// that both ran exactly once; a repeated first handler would give 12 or more.
    /// </summary>
    [Fact]
    public void CompletedHandlersRunOnceEvenWhenOneThrowsAndLateSubscribersRunAtOnce()
    {
        File.WriteAllText(Path.Combine(folder, "a"), "a");
        using var request = WebRequest.Get("file://" + Path.Combine(folder, "a"), queue);
        int calls = 0;
        // Subscribed first, so the counting handler runs only if the exception does not stop the
        // ones after it.
        request.completed += _ => throw new InvalidOperationException("handler bug");
        var operation = request.SendWebRequest();
        operation.completed += _ => calls++;

        Pump(() => request.isDone);
        // One more drain gives a wrongly queued second notification the chance to show up in the
        // count.
        queue.Drain();
        operation.completed += _ => calls += 10;

        Assert.Equal(11, calls);
        // Sending again starts nothing new and hands back the operation already made.
        Assert.Same(operation, request.SendWebRequest());
    }

    [Fact]
    public void SendingADisposedRequestFailsAtOnce()
    {
        var request = WebRequest.Get("http://127.0.0.1/x", queue);
        request.Dispose();

        // There is no pumping after this, so the request must already be done when the call
        // returns.
        request.SendWebRequest();

        Assert.True(request.isDone);
        Assert.Equal("Request aborted", request.error);
    }

    /// <summary>
    /// Returns the instance it was given, so the caller can send and take ownership with one using
    /// declaration.
    /// </summary>
    private WebRequest Send(WebRequest request)
    {
        request.SendWebRequest();
        Pump(() => request.isDone);
        return request;
    }

    // File reads finish on the thread pool; the loop stands in for frames and is bounded.
    private void Pump(Func<bool> done)
    {
        for (int i = 0; i < 5000; i++)
        {
            // Drained before the check, so a completion waiting in the queue is noticed in the
            // same pass.
            queue.Drain();
            if (done())
            {
                return;
            }

            Thread.Sleep(1);
        }

        // Reached after 5000 sleeps of at least 1 ms, so a stuck request fails the test after some
        // seconds and does not hang the run.
        Assert.Fail("request did not finish");
    }

    private sealed class CannedHandler(Func<HttpRequestMessage, HttpResponseMessage> answer) : HttpMessageHandler
    {
        public int Calls { get; private set; }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Counted before the delegate runs, so an answer that throws is counted too.
            Calls++;
            return Task.FromResult(answer(request));
        }
    }
}
