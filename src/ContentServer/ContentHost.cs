using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace ContentServer;

/// <summary>
/// A running content server on Kestrel: serves the files under a root folder with GET and HEAD and single byte
/// ranges, the configuration document at "/config.json", and injects <see cref="Faults"/> on request. Used by
/// tests, by the application's embedded server and by the command line (<see cref="ServeMain"/>).
/// </summary>
public sealed class ContentHost : IAsyncDisposable
{
    private const string ConfigPath = "/config.json";
    private const int CopyBufferSize = 64 * 1024;

    private readonly WebApplication app;
    private readonly ContentServerOptions options;
    private readonly CancellationTokenSource stopping = new();
    private readonly FileExtensionContentTypeProvider contentTypes = CreateContentTypes();
    private readonly Lock recordsGate = new();
    private readonly Queue<ContentRequestRecord> records = new();
    private volatile ContentFaults faults;
    private long faultCounter;
    private int inFlight;
    private int maxInFlight;
    private long requestCount;
    private int stopped;

    private ContentHost(WebApplication app, ContentServerOptions options, string root)
    {
        this.app = app;
        this.options = options;
        Root = root;
        faults = options.Faults ?? ContentFaults.None;
    }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseUrl { get; private set; } = string.Empty;

    /// <summary>The port listened on.</summary>
    public int Port { get; private set; }

    /// <summary>Full path of the served folder.</summary>
    public string Root { get; }

    /// <summary>Faults in force; may be switched at any time and applies to requests that start afterwards.</summary>
    public ContentFaults Faults
    {
        get => faults;
        set
        {
            faults = value ?? ContentFaults.None;
            Interlocked.Exchange(ref faultCounter, 0);
        }
    }

    /// <summary>Requests being answered now.</summary>
    public int InFlight => Volatile.Read(ref inFlight);

    /// <summary>The most requests answered at the same time since start (or <see cref="ResetCounters"/>).</summary>
    public int MaxInFlight => Volatile.Read(ref maxInFlight);

    /// <summary>Requests received since start (or <see cref="ResetCounters"/>).</summary>
    public long RequestCount => Interlocked.Read(ref requestCount);

    /// <summary>
    /// The latest answered requests (at most <see cref="ContentServerOptions.RecordLimit"/>) in the order they
    /// arrived, which for requests answered side by side is not the order their answers ended.
    /// </summary>
    public IReadOnlyList<ContentRequestRecord> Requests
    {
        get
        {
            lock (recordsGate)
            {
                return [.. records.OrderBy(r => r.Sequence)];
            }
        }
    }

    /// <summary>Starts a server for <paramref name="options"/>; fails when the root folder does not exist or the port is taken.</summary>
    public static async Task<ContentHost> StartAsync(ContentServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.Root) || !Directory.Exists(options.Root))
        {
            throw new DirectoryNotFoundException("Content folder not found: " + options.Root);
        }

        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.Root));
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();

        // The host is embedded in other programs (the App, tests, the serve command): it must not take over
        // their Ctrl+C and SIGTERM handling, which the default console lifetime does.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedHostLifetime>();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5));
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;

            // Slow answers are what the bandwidth fault is for; Kestrel must not drop them as idle clients.
            k.Limits.MinResponseDataRate = null;
            k.Listen(options.Address ?? IPAddress.Loopback, options.Port);
        });

        var app = builder.Build();
        var host = new ContentHost(app, options, root);
        app.Run(host.HandleAsync);
        await app.StartAsync(cancellationToken).ConfigureAwait(false);

        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>();
        string address = addresses?.Addresses.FirstOrDefault() ?? throw new InvalidOperationException("The server reports no address");
        var uri = new Uri(address);
        host.Port = uri.Port;
        host.BaseUrl = uri.GetLeftPart(UriPartial.Authority);
        host.options.Log?.Invoke("Serving " + root + " at " + host.BaseUrl);
        return host;
    }

    /// <summary>
    /// The "serve" command: prints the base URL as its first line, then one line per request, until
    /// <paramref name="cancellationToken"/> is cancelled. Returns 0, or 1 when the server cannot start.
    /// </summary>
    public static async Task<int> ServeMain(string dir, int port, TextWriter output, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(output);
        var writer = TextWriter.Synchronized(output);
        ContentHost host;
        try
        {
            host = await StartAsync(new ContentServerOptions { Root = dir, Port = port }, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException or ArgumentException)
        {
            writer.WriteLine("serve: " + e.Message);
            return 1;
        }
        catch (OperationCanceledException)
        {
            return 0;
        }

        await using (host.ConfigureAwait(false))
        {
            writer.WriteLine(host.BaseUrl);
            host.options.Log = writer.WriteLine;
            try
            {
                await Task.Delay(Timeout.Infinite, cancellationToken).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // The normal way to stop.
            }
        }

        return 0;
    }

    /// <summary>Sets <see cref="RequestCount"/> and <see cref="MaxInFlight"/> back to zero and forgets the request records.</summary>
    public void ResetCounters()
    {
        Interlocked.Exchange(ref requestCount, 0);
        Interlocked.Exchange(ref maxInFlight, Volatile.Read(ref inFlight));
        lock (recordsGate)
        {
            records.Clear();
        }
    }

    /// <summary>Stops listening; requests still running are cut.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0)
        {
            return;
        }

        await stopping.CancelAsync().ConfigureAwait(false);
        await app.StopAsync().ConfigureAwait(false);
    }

    /// <inheritdoc/>
    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
        stopping.Dispose();
    }

    private static FileExtensionContentTypeProvider CreateContentTypes()
    {
        var provider = new FileExtensionContentTypeProvider();
        provider.Mappings[".bor"] = "application/octet-stream";
        provider.Mappings[".borlzf"] = "application/octet-stream";
        provider.Mappings[".opus"] = "audio/ogg";
        provider.Mappings[".ogg"] = "audio/ogg";
        provider.Mappings[".webp"] = "image/webp";
        provider.Mappings[".json"] = "application/json";
        provider.Mappings[".zip"] = "application/zip";
        return provider;
    }

    private async Task HandleAsync(HttpContext context)
    {
        int now = Interlocked.Increment(ref inFlight);
        int max;
        while (now > (max = Volatile.Read(ref maxInFlight)) && Interlocked.CompareExchange(ref maxInFlight, now, max) != max)
        {
        }

        long sequence = Interlocked.Increment(ref requestCount);
        var request = context.Request;
        string path = request.Path.Value ?? "/";
        string? range = request.Headers.Range.Count > 0 ? request.Headers.Range.ToString() : null;
        var answer = new Answer();
        using var aborted = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping.Token);
        try
        {
            await AnswerAsync(context, path, range, answer, aborted.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The client went away or the server is stopping; nothing more can be sent.
            context.Abort();
        }
        finally
        {
            Interlocked.Decrement(ref inFlight);
            var record = new ContentRequestRecord(request.Method, path, request.QueryString.Value ?? string.Empty, range,
                answer.Status == 0 ? context.Response.StatusCode : answer.Status, answer.Sent, answer.Cut) { Sequence = sequence };
            Remember(record);
        }
    }

    private static readonly TimeSpan CutLinger = TimeSpan.FromMilliseconds(200);

    private async Task AnswerAsync(HttpContext context, string path, string? range, Answer answer, CancellationToken token)
    {
        var current = faults;
        bool faulty = current != ContentFaults.None && current.AppliesTo(path);
        if (faulty && current.Delay > TimeSpan.Zero)
        {
            await Task.Delay(current.Delay, token).ConfigureAwait(false);
        }

        if (faulty && current.HoldUntil is { } hold)
        {
            await hold.WaitAsync(token).ConfigureAwait(false);
        }

        var response = context.Response;
        string method = context.Request.Method;
        bool head = HttpMethods.IsHead(method);
        if (!head && !HttpMethods.IsGet(method))
        {
            response.Headers.Allow = "GET, HEAD";
            await SendTextAsync(response, answer, StatusCodes.Status405MethodNotAllowed, "Method not allowed", token).ConfigureAwait(false);
            return;
        }

        if (faulty && current.FailEveryNth > 0 && Interlocked.Increment(ref faultCounter) % current.FailEveryNth == 0)
        {
            await SendTextAsync(response, answer, StatusCodes.Status500InternalServerError, "Injected failure", token).ConfigureAwait(false);
            return;
        }

        Stream? source = null;
        string contentType;
        DateTimeOffset? modified = null;
        if (path == ConfigPath && options.ConfigJson is not null)
        {
            source = new MemoryStream(Encoding.UTF8.GetBytes(options.ConfigJson), writable: false);
            contentType = "application/json; charset=utf-8";
        }
        else
        {
            string raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? path;
            switch (ContentPath.Resolve(Root, raw, path, out string file))
            {
                case ContentPath.Verdict.BadRequest:
                    await SendTextAsync(response, answer, StatusCodes.Status400BadRequest, "Bad request path", token).ConfigureAwait(false);
                    return;
                case ContentPath.Verdict.NotFound:
                    await SendTextAsync(response, answer, StatusCodes.Status404NotFound, "Not found", token).ConfigureAwait(false);
                    return;
            }

            try
            {
                source = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, CopyBufferSize, useAsync: true);
                modified = File.GetLastWriteTimeUtc(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                await SendTextAsync(response, answer, StatusCodes.Status404NotFound, "Not found", token).ConfigureAwait(false);
                return;
            }

            contentType = contentTypes.TryGetContentType(file, out var type) ? type : "application/octet-stream";
            if (type is not null && type.StartsWith("text/", StringComparison.Ordinal))
            {
                contentType += "; charset=utf-8";
            }
        }

        await using (source.ConfigureAwait(false))
        {
            long length = source.Length;
            string? tag = modified is DateTimeOffset stamp ? EntityTag(length, stamp) : null;

            // A range is served only of the copy the client has the rest of: with an "If-Range" that names
            // another copy, the whole current file goes out instead.
            string? ifRange = context.Request.Headers.IfRange.Count > 0 ? context.Request.Headers.IfRange.ToString() : null;
            if (ifRange is not null && !(faulty && current.IgnoreIfRange) && !SameCopy(ifRange, tag, modified))
            {
                range = null;
            }

            var wanted = ByteRange.Parse(range, length);
            response.Headers.AcceptRanges = "bytes";
            if (modified is DateTimeOffset m)
            {
                response.GetTypedHeaders().LastModified = m;
                response.Headers.ETag = tag;
            }

            if (wanted.Outcome == ByteRange.Kind.Unsatisfiable)
            {
                response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes */{length}");
                await SendTextAsync(response, answer, StatusCodes.Status416RangeNotSatisfiable, string.Empty, token).ConfigureAwait(false);
                return;
            }

            long start = 0;
            long count = length;
            answer.Status = StatusCodes.Status200OK;
            if (wanted.Outcome == ByteRange.Kind.Partial)
            {
                start = wanted.Start;
                count = wanted.Length;
                answer.Status = StatusCodes.Status206PartialContent;
                response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {wanted.Start}-{wanted.End}/{length}");
            }

            response.StatusCode = answer.Status;
            response.ContentType = contentType;
            response.ContentLength = count;
            if (head)
            {
                return;
            }

            source.Seek(start, SeekOrigin.Begin);
            await CopyAsync(context, source, count, faulty ? current : ContentFaults.None, answer, token).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// A strong entity tag for a file of <paramref name="length"/> bytes last written at <paramref name="modified"/>:
    /// the write time to the tick, so a file replaced within the same second by one of the same size gets another.
    /// </summary>
    internal static string EntityTag(long length, DateTimeOffset modified) =>
        string.Create(CultureInfo.InvariantCulture, $"\"{modified.UtcTicks:x}-{length:x}\"");

    /// <summary>Whether an "If-Range" value names the copy being served: the same strong tag, or exactly its date.</summary>
    internal static bool SameCopy(string ifRange, string? tag, DateTimeOffset? modified)
    {
        string value = ifRange.Trim();
        if (value.StartsWith('"') || value.StartsWith("W/", StringComparison.Ordinal))
        {
            // Weak tags never match for ranges.
            return tag is not null && string.Equals(value, tag, StringComparison.Ordinal);
        }

        return modified is DateTimeOffset m
            && DateTimeOffset.TryParseExact(value, "r", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out DateTimeOffset date)
            && date == new DateTimeOffset(m.UtcTicks - (m.UtcTicks % TimeSpan.TicksPerSecond), TimeSpan.Zero);
    }

    private static async Task CopyAsync(HttpContext context, Stream source, long count, ContentFaults current, Answer answer, CancellationToken token)
    {
        long limit = current.CutAfterBytes is long cut && cut < count ? Math.Max(0, cut) : count;
        bool cutting = limit < count;
        int bufferSize = CopyBufferSize;
        if (current.BytesPerSecond > 0)
        {
            // Small pieces keep a throttled answer smooth instead of bursting once a second.
            bufferSize = (int)Math.Clamp(current.BytesPerSecond / 20, 256, CopyBufferSize);
        }

        var body = context.Response.Body;
        byte[] buffer = new byte[bufferSize];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        await context.Response.StartAsync(token).ConfigureAwait(false);
        while (answer.Sent < limit)
        {
            int want = (int)Math.Min(buffer.Length, limit - answer.Sent);
            int n = await source.ReadAsync(buffer.AsMemory(0, want), token).ConfigureAwait(false);
            if (n == 0)
            {
                // The file shrank while it was being sent; the client must not take a short body as whole.
                answer.Cut = true;
                context.Abort();
                return;
            }

            if (current.BytesPerSecond > 0)
            {
                // A piece leaves no earlier than the limit allows for everything up to its end.
                var due = TimeSpan.FromSeconds((double)(answer.Sent + n) / current.BytesPerSecond);
                var ahead = due - clock.Elapsed;
                if (ahead > TimeSpan.Zero)
                {
                    await body.FlushAsync(token).ConfigureAwait(false);
                    await Task.Delay(ahead, token).ConfigureAwait(false);
                }
            }

            await body.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
            answer.Sent += n;
        }

        if (cutting)
        {
            await body.FlushAsync(token).ConfigureAwait(false);

            // A reset throws away what the client has not read yet; the bytes sent get a moment to be read, so a
            // cut loses the connection and not the data before it, as a dropped network link would.
            await Task.Delay(CutLinger, token).ConfigureAwait(false);
            answer.Cut = true;
            context.Abort();
        }
    }

    private static async Task SendTextAsync(HttpResponse response, Answer answer, int status, string text, CancellationToken token)
    {
        answer.Status = status;
        response.StatusCode = status;
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        response.ContentLength = bytes.Length;
        if (bytes.Length > 0)
        {
            response.ContentType = "text/plain; charset=utf-8";
            if (!HttpMethods.IsHead(response.HttpContext.Request.Method))
            {
                await response.Body.WriteAsync(bytes, token).ConfigureAwait(false);
                answer.Sent = bytes.Length;
            }
        }
    }

    private void Remember(ContentRequestRecord record)
    {
        lock (recordsGate)
        {
            records.Enqueue(record);
            while (records.Count > Math.Max(1, options.RecordLimit))
            {
                records.Dequeue();
            }
        }

        var log = options.Log;
        if (log is null)
        {
            return;
        }

        string line = string.Create(CultureInfo.InvariantCulture,
            $"{record.Method} {record.Path}{record.Query}{(record.Range is null ? string.Empty : " [" + record.Range + "]")} -> {record.Status} {record.BytesSent} bytes{(record.Cut ? " (cut)" : string.Empty)}");
        try
        {
            log(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // A closed log writer must not take the server down.
        }
    }

    private sealed class Answer
    {
        public int Status { get; set; }

        public long Sent { get; set; }

        public bool Cut { get; set; }
    }
}
