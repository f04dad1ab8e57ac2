/*
 * Runs a real `ContentHost` on the loopback address and checks its HTTP answers: ranges,
 * validators, methods, content types, request records, logging and start-up. xUnit creates a new
 * instance for each test case, so every case has its own folder, client and host, and may change
 * files or faults freely. `InitializeAsync` fills the folder and starts the host before the test,
 * and afterwards the host is stopped before the folder is removed. Requests mostly go to a.bin,
 * whose known pattern lets a body be compared with the exact slice of bytes it should be.
 */
using System.Net;
using System.Text;

namespace ContentServer.Tests;

public sealed class ContentHostTests : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// With 1000 bytes the last valid offset is 999, which the expected Content-Range values rely
    /// on.
    /// </summary>
    private const int Size = 1000;
    private readonly TempContent content = new();
    private readonly HttpClient http = new();
    private readonly byte[] file = TempContent.Pattern(Size);
    /// <summary>
    /// Set in `InitializeAsync`, which xUnit runs before the test body.
    /// </summary>
    private ContentHost host = null!;

    public async Task InitializeAsync()
    {
        content.Write("a.bin", file);
        content.Write("empty.bin", []);
        content.Write("data.bor", Encoding.ASCII.GetBytes("BOR catalogue"));
        content.Write("config.json", "{\"url\":\"http://127.0.0.1:1\"}");
        // No port is given, so the host picks a free one and tests can run side by side.
        host = await ContentHost.StartAsync(new ContentServerOptions { Root = content.Root });
    }

    public async Task DisposeAsync() => await host.DisposeAsync();

    /// <summary>
    /// Runs after `DisposeAsync`, so the host no longer serves from the folder when it is removed.
    /// </summary>
    public void Dispose()
    {
        http.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// There are three outcomes. A range that starts inside the file gives 206, with its end cut to
    /// 999; "bytes=-100" starts at 1000 - 100 = 900. A well-formed range with nothing to send gives
    /// 416, even when its number is too large for 64 bits. A reversed, malformed or multiple range,
    /// or another unit, is ignored and gives the whole file with 200.
    /// </summary>
    [Theory]
    [InlineData(null, 200, null, 0, Size)]
    [InlineData("bytes=0-", 206, "bytes 0-999/1000", 0, Size)]
    [InlineData("bytes=-100", 206, "bytes 900-999/1000", 900, 100)]
    [InlineData("bytes=-5000", 206, "bytes 0-999/1000", 0, Size)]
    [InlineData("bytes=100-199", 206, "bytes 100-199/1000", 100, 100)]
    [InlineData("bytes=999-999", 206, "bytes 999-999/1000", 999, 1)]
    [InlineData("bytes=990-2000", 206, "bytes 990-999/1000", 990, 10)]
    [InlineData("bytes=0-2048", 206, "bytes 0-999/1000", 0, Size)]
    [InlineData("bytes=1000-", 416, "bytes */1000", 0, 0)]
    [InlineData("bytes=5000-6000", 416, "bytes */1000", 0, 0)]
    [InlineData("bytes=-0", 416, "bytes */1000", 0, 0)]
    [InlineData("bytes=99999999999999999999-", 416, "bytes */1000", 0, 0)]
    [InlineData("bytes=5-2", 200, null, 0, Size)]
    [InlineData("items=0-5", 200, null, 0, Size)]
    [InlineData("bytes=0-1,5-6", 200, null, 0, Size)]
    [InlineData("bytes=abc-", 200, null, 0, Size)]
    public async Task Ranges(string? range, int status, string? contentRange, int start, int length)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, host.BaseUrl + "/a.bin");
        if (range is not null)
        {
            // Added without validation because the typed header would reject the malformed values
            // before they reached the server.
            request.Headers.TryAddWithoutValidation("Range", range);
        }

        using var response = await http.SendAsync(request);
        byte[] body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(status, (int)response.StatusCode);
        // The raw header text is compared, and a missing header counts as null, which the 200
        // cases expect.
        Assert.Equal(contentRange, response.Content.Headers.TryGetValues("Content-Range", out var v) ? string.Join(",", v) : null);
        // Accept-Ranges has to be present on 200, 206 and 416 alike.
        Assert.Equal("bytes", string.Join(",", response.Headers.AcceptRanges));
        // The body of a 416 is left unchecked, as it holds no part of the file.
        if (status != 416)
        {
            Assert.Equal(length, response.Content.Headers.ContentLength);
            Assert.Equal(file.AsSpan(start, length).ToArray(), body);
        }
    }

    /// <summary>
    /// A file of zero bytes has no first byte to start from, so even "bytes=0-" gives 416, while a
    /// plain request succeeds with an empty body.
    /// </summary>
    [Theory]
    [InlineData(null, 200, null)]
    [InlineData("bytes=0-", 416, "bytes */0")]
    [InlineData("bytes=-10", 416, "bytes */0")]
    public async Task EmptyFileHasNoSatisfiableRange(string? range, int status, string? contentRange)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, host.BaseUrl + "/empty.bin");
        if (range is not null)
        {
            request.Headers.TryAddWithoutValidation("Range", range);
        }

        using var response = await http.SendAsync(request);

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(contentRange, response.Content.Headers.ContentRange?.ToString());
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData(null, 200, Size)]
    [InlineData("bytes=10-19", 206, 10)]
    public async Task HeadGivesLengthAndAcceptRangesWithoutBody(string? range, int status, int length)
    {
        using var request = new HttpRequestMessage(HttpMethod.Head, host.BaseUrl + "/a.bin");
        if (range is not null)
        {
            request.Headers.TryAddWithoutValidation("Range", range);
        }

        using var response = await http.SendAsync(request);

        Assert.Equal(status, (int)response.StatusCode);
        // The length is the one a GET with the same headers would have, 10 for bytes 10 to 19,
        // although no body follows.
        Assert.Equal(length, response.Content.Headers.ContentLength);
        Assert.Equal("bytes", string.Join(",", response.Headers.AcceptRanges));
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
        // `Requests` is in order of arrival, so the last entry belongs to the request just sent.
        Assert.Equal("HEAD", host.Requests[^1].Method);
    }

    public static TheoryData<string, bool> IfRangeCases => new()
    {
        // If-Range value ("tag" and "date" stand for the file's own validators) → the range is served.
        { "tag", true },
        { "date", true },
        { "\"another\"", false },
        { "W/tag", false },
        { "Mon, 01 Jan 2001 00:00:00 GMT", false },
        { "not a date", false },
    };

    [Theory]
    [MemberData(nameof(IfRangeCases))]
    public async Task ARangeIsServedOnlyOfTheCopyThatIfRangeNames(string ifRange, bool partial)
    {
        using var first = await http.GetAsync(host.BaseUrl + "/a.bin");
        // The tag text includes its quotes, so "W/tag" in the cases turns into a well-formed weak
        // tag. If-Range needs a strong match, so that one must not get the range.
        string tag = first.Headers.ETag!.Tag;
        string date = first.Content.Headers.GetValues("Last-Modified").Single();
        Assert.False(first.Headers.ETag.IsWeak);
        // The "r" format has whole seconds only, so the header is compared with the file time in
        // that form.
        Assert.Equal(File.GetLastWriteTimeUtc(Path.Combine(content.Root, "a.bin")).ToString("r", System.Globalization.CultureInfo.InvariantCulture), date);

        using var request = new HttpRequestMessage(HttpMethod.Get, host.BaseUrl + "/a.bin");
        request.Headers.TryAddWithoutValidation("Range", "bytes=100-199");
        // Puts the file's real validators in place of the words. "not a date" also contains "date"
        // and becomes the real date with "not a " in front, which is still no valid date.
        request.Headers.TryAddWithoutValidation("If-Range", ifRange.Replace("tag", tag, StringComparison.Ordinal).Replace("date", date, StringComparison.Ordinal));
        using var response = await http.SendAsync(request);
        byte[] body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(partial ? 206 : 200, (int)response.StatusCode);
        // The slice end is exclusive, so 100..200 is the 100 bytes of "bytes=100-199".
        Assert.Equal(partial ? file[100..200] : file, body);
        Assert.Equal(tag, response.Headers.ETag!.Tag);
    }

    [Fact]
    public async Task AFileReplacedBySameSizedBytesGetsAnotherTagAndIfRangeSendsItWhole()
    {
        using var before = await http.GetAsync(host.BaseUrl + "/a.bin");
        string tag = before.Headers.ETag!.Tag;

        // Inverting keeps the length and changes every byte, so the size cannot tell the copies
        // apart and any old byte in the answer would fail the comparison.
        byte[] other = [.. file.Select(b => (byte)~b)];
        content.Write("a.bin", other);
        using var request = new HttpRequestMessage(HttpMethod.Get, host.BaseUrl + "/a.bin");
        request.Headers.TryAddWithoutValidation("Range", "bytes=500-");
        request.Headers.TryAddWithoutValidation("If-Range", tag);
        using var response = await http.SendAsync(request);

        Assert.NotEqual(tag, response.Headers.ETag!.Tag);
        // The old tag no longer matches, so the range is dropped. A client that holds the first
        // 500 bytes of the old copy would otherwise join two different files.
        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal(other, await response.Content.ReadAsByteArrayAsync());

        // With the fault that ignores If-Range the stale range goes out, as from a server without If-Range.
        host.Faults = new ContentFaults { IgnoreIfRange = true };
        // A request message can be sent only once, so the same headers go on a new one.
        using var stale = new HttpRequestMessage(HttpMethod.Get, host.BaseUrl + "/a.bin");
        stale.Headers.TryAddWithoutValidation("Range", "bytes=500-");
        stale.Headers.TryAddWithoutValidation("If-Range", tag);
        using var ignored = await http.SendAsync(stale);
        Assert.Equal(206, (int)ignored.StatusCode);
        Assert.Equal(other[500..], await ignored.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task OtherMethodsAreRefused()
    {
        using var response = await http.PostAsync(host.BaseUrl + "/a.bin", new ByteArrayContent([1]));

        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
        // `HttpClient` files Allow under the content headers, not the response headers.
        Assert.Contains("GET", response.Content.Headers.Allow);
    }

    /// <summary>
    /// The query plays no part in finding the file, and the recorded path comes without it.
    /// </summary>
    [Theory]
    [InlineData("/data.bor?t=638712345678901234")]
    [InlineData("/data.bor?t=")]
    [InlineData("/data.bor")]
    public async Task CatalogueIsServedWhateverItsTimeStamp(string target)
    {
        using var response = await http.GetAsync(host.BaseUrl + target);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("BOR catalogue", await response.Content.ReadAsStringAsync());
        Assert.Equal("/data.bor", host.Requests[^1].Path);
    }

    [Fact]
    public async Task ConfigurationDocumentComesFromTheFolder()
    {
        using var response = await http.GetAsync(host.BaseUrl + "/config.json");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal("{\"url\":\"http://127.0.0.1:1\"}", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task ConfigurationDocumentGivenByTheHostWinsOverTheFile()
    {
        // A second host on the same folder, where config.json still exists with port 1 in its
        // text. Getting port 2 back shows that the option was used and not the file.
        await using var configured = await ContentHost.StartAsync(new ContentServerOptions
        {
            Root = content.Root,
            ConfigJson = "{\"url\":\"http://127.0.0.1:2\"}",
        });

        string text = await http.GetStringAsync(configured.BaseUrl + "/config.json?t=1");

        Assert.Equal("{\"url\":\"http://127.0.0.1:2\"}", text);
    }

    [Theory]
    [InlineData("data.bor", "application/octet-stream")]
    [InlineData("files/12-android-en-vesta2017.zip", "application/zip")]
    [InlineData("covers/12.png", "image/png")]
    [InlineData("screens/12_1.jpg", "image/jpeg")]
    [InlineData("screens/12_1.webp", "image/webp")]
    [InlineData("sounds/page.opus", "audio/ogg")]
    [InlineData("notes.txt", "text/plain")]
    [InlineData("noextension", "application/octet-stream")]
    public async Task ContentTypesFollowTheExtension(string relative, string type)
    {
        // Written while the host is already running, so files have to be found at request time and
        // not from a list made at the start. An unknown extension such as .bor, or none at all,
        // falls back to application/octet-stream.
        content.Write(relative, [1, 2, 3]);

        using var response = await http.GetAsync(host.BaseUrl + "/" + relative);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(type, response.Content.Headers.ContentType?.MediaType);
    }

    [Fact]
    public async Task RecordsAndCountsRequests()
    {
        // Counting starts afresh here, so the first record below has sequence 1.
        host.ResetCounters();
        using var request = new HttpRequestMessage(HttpMethod.Get, host.BaseUrl + "/a.bin?x=1");
        request.Headers.TryAddWithoutValidation("Range", "bytes=0-9");
        (await http.SendAsync(request)).Dispose();
        (await http.GetAsync(host.BaseUrl + "/missing")).Dispose();

        Assert.Equal(2, host.RequestCount);
        Assert.Equal(0, host.InFlight);
        // The two requests are sent one after the other, so no more than one is in progress at a
        // time.
        Assert.Equal(1, host.MaxInFlight);
        // The record keeps path and query apart, and gives the bytes sent, not the file size: 10
        // for the range, and 9 for the body of the 404. A missing query is an empty string, while
        // a missing Range is null.
        Assert.Equal(
            [new ContentRequestRecord("GET", "/a.bin", "?x=1", "bytes=0-9", 206, 10, false) { Sequence = 1 }, new ContentRequestRecord("GET", "/missing", string.Empty, null, 404, 9, false) { Sequence = 2 }],
            host.Requests);
    }

    [Fact]
    public async Task LogsOneLinePerRequest()
    {
        // A concurrent queue, because the host may call `Log` from its own threads while the test
        // reads the lines.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        await using var logged = await ContentHost.StartAsync(new ContentServerOptions { Root = content.Root, Log = lines.Enqueue });

        (await http.GetAsync(logged.BaseUrl + "/a.bin")).Dispose();

        Assert.Contains(lines, l => l.StartsWith("Serving ", StringComparison.Ordinal) && l.Contains(logged.BaseUrl, StringComparison.Ordinal));
        // `Contains` on the whole line pins the exact format: method, path, status and byte count.
        Assert.Contains("GET /a.bin -> 200 1000 bytes", lines);
    }

    [Fact]
    public async Task BindsLoopbackOnAFreePortAndOnAGivenOne()
    {
        Assert.StartsWith("http://127.0.0.1:", host.BaseUrl, StringComparison.Ordinal);
        Assert.NotEqual(0, host.Port);

        // The port is noted and the first host stopped before the second starts, since two
        // listeners cannot share it. `DisposeAsync` still runs on the stopped host afterwards, so
        // disposal has to accept that.
        int port = host.Port;
        await host.StopAsync();
        await using var again = await ContentHost.StartAsync(new ContentServerOptions { Root = content.Root, Port = port });

        Assert.Equal("http://127.0.0.1:" + port, again.BaseUrl);
        Assert.Equal(Size, (await http.GetByteArrayAsync(again.BaseUrl + "/a.bin")).Length);
    }

    [Fact]
    public async Task MissingFolderDoesNotStart()
    {
        // The error has to come out of `StartAsync` itself, so a wrong folder is noticed at the
        // start and not as a 404 for each request.
        await Assert.ThrowsAsync<DirectoryNotFoundException>(() =>
            ContentHost.StartAsync(new ContentServerOptions { Root = Path.Combine(content.Base, "nowhere") }));
    }
}
