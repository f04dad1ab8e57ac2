using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Platform.Core;

namespace Platform.Net;

/// <summary>
/// One GET request for an "http://", "https://" or "file://" URL. The transfer runs off the main thread
/// (HTTP on one shared <see cref="HttpClient"/>, files on the thread pool); everything the caller reads is
/// applied on the main thread through the <see cref="MainThreadQueue"/> given at creation, so its fields only
/// change while the frame loop drains that queue. Nothing is thrown across this API: every failure ends the
/// request with <see cref="error"/> and <see cref="result"/> set.
/// </summary>
/// <remarks>
/// Lifecycle: <see cref="Get(string, MainThreadQueue)"/> → <see cref="SetRequestHeader"/> → <see cref="SendWebRequest"/>
/// → poll <see cref="isDone"/> each frame or handle <see cref="completed"/> → <see cref="Dispose"/>.
/// </remarks>
public sealed class WebRequest : IDisposable
{
    private const int ReadBufferSize = 64 * 1024;

    // A hostile or wrong Content-Length must not make us reserve a huge buffer up front.
    private const int MaxPreallocatedBytes = 16 * 1024 * 1024;

    private static readonly Lazy<HttpClient> Shared = new(CreateSharedClient, LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly MainThreadQueue queue;
    private readonly HttpMessageInvoker? client;
    private readonly List<KeyValuePair<string, string>> requestHeaders = [];
    private readonly ConcurrentQueue<byte[]> pendingChunks = new();
    private Dictionary<string, string> responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private WebRequestOperation? operation;
    private CancellationTokenSource? cancellation;
    private Action<byte[]>? chunkHandler;
    private string? headerError;
    private string? decodedText;
    private Encoding? bodyEncoding;
    private long expectedBytes = -1;
    private bool disposed;

    // Written by the worker, read by the main thread.
    private long workerBytes;
    private int progressPosted;
    private int chunksPosted;
    private volatile bool stopRequested;

    private WebRequest(string url, MainThreadQueue queue, HttpMessageInvoker? client)
    {
        this.url = url ?? string.Empty;
        this.queue = queue;
        this.client = client;
    }

    /// <summary>The requested URL.</summary>
    public string url { get; }

    /// <summary>Seconds the whole request may take before it fails with "Request timeout"; 0 means no limit.</summary>
    public int timeout { get; set; }

    /// <summary>Whether the request has finished: succeeded, failed, or was aborted.</summary>
    public bool isDone { get; private set; }

    /// <summary>How the request ended; <see cref="WebRequestResult.InProgress"/> until it has.</summary>
    public WebRequestResult result { get; private set; }

    /// <summary>
    /// The HTTP status code, known as soon as the response headers arrive; 0 before that and when no answer came.
    /// A "file://" request gives 200 when the file was read.
    /// </summary>
    public long responseCode { get; private set; }

    /// <summary>
    /// Null on success. Otherwise a readable reason: "HTTP/1.1 404 Not Found" for a status of 400 or more,
    /// "Cannot connect to destination host: …", "Connection lost: …", "Request timeout", "Request aborted",
    /// "File not found: …", and so on.
    /// </summary>
    public string? error { get; private set; }

    /// <summary>
    /// The body received: the whole body on success and with an HTTP error status; what arrived before a cut
    /// otherwise. Null before the request is done, when no answer came, and in chunk mode (<see cref="SetChunkHandler"/>).
    /// </summary>
    public byte[]? data { get; private set; }

    /// <summary>
    /// <see cref="data"/> decoded as text (the charset of the Content-Type, else UTF-8; a byte order mark is
    /// dropped). Null when <see cref="data"/> is null.
    /// </summary>
    public string? text
    {
        get
        {
            if (data is null)
            {
                return null;
            }

            return decodedText ??= DecodeText(data, bodyEncoding);
        }
    }

    /// <summary>Body bytes received so far (updated once per frame while the transfer runs).</summary>
    public long downloadedBytes { get; private set; }

    /// <summary>
    /// Fraction 0..1 of the body received. It stays 0 until the length is known and for an answer without a
    /// length until it has all arrived; it is exactly 1 once the request has succeeded.
    /// </summary>
    public float downloadProgress
    {
        get
        {
            if (isDone && result == WebRequestResult.Success)
            {
                return 1f;
            }

            if (expectedBytes <= 0)
            {
                return 0f;
            }

            return (float)Math.Min(1.0, (double)downloadedBytes / expectedBytes);
        }
    }

    /// <summary>Raised once on the main thread when the request finishes (not after <see cref="Dispose"/>).</summary>
    public event Action<WebRequest>? completed;

    /// <summary>Creates a GET request for <paramref name="url"/> whose results are applied through <paramref name="queue"/>.</summary>
    public static WebRequest Get(string url, MainThreadQueue queue)
    {
        ArgumentNullException.ThrowIfNull(queue);
        return new WebRequest(url, queue, null);
    }

    /// <summary>
    /// Creates a GET request that is sent through <paramref name="client"/> instead of the shared client
    /// (for tests that answer from a handler in memory, or a host that needs its own proxy settings).
    /// </summary>
    public static WebRequest Get(string url, MainThreadQueue queue, HttpMessageInvoker client)
    {
        ArgumentNullException.ThrowIfNull(queue);
        ArgumentNullException.ThrowIfNull(client);
        return new WebRequest(url, queue, client);
    }

    /// <summary>
    /// Sets a request header (replacing an earlier value of the same name). A name or value that cannot be sent
    /// makes the request fail with <see cref="WebRequestResult.DataProcessingError"/> when it is sent.
    /// Ignored once the request has been sent.
    /// </summary>
    public void SetRequestHeader(string name, string value)
    {
        if (operation is not null)
        {
            Log.Warning("WebRequest: header " + name + " set after the request was sent is ignored");
            return;
        }

        if (string.IsNullOrWhiteSpace(name) || value is null
            || name.AsSpan().IndexOfAny("\r\n:") >= 0 || value.AsSpan().IndexOfAny('\r', '\n') >= 0)
        {
            headerError ??= "Invalid request header: " + (name ?? string.Empty);
            return;
        }

        requestHeaders.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        requestHeaders.Add(new KeyValuePair<string, string>(name, value));
    }

    /// <summary>
    /// Hands the body to <paramref name="onChunk"/> on the main thread as it arrives, in order, instead of
    /// collecting it in <see cref="data"/>. Every chunk is delivered before <see cref="completed"/> is raised.
    /// Must be called before the request is sent.
    /// </summary>
    public void SetChunkHandler(Action<byte[]> onChunk)
    {
        if (operation is null)
        {
            chunkHandler = onChunk;
        }
    }

    /// <summary>The value of the response header <paramref name="name"/> (any letter case), or null.</summary>
    public string? GetResponseHeader(string name) =>
        name is not null && responseHeaders.TryGetValue(name, out var value) ? value : null;

    /// <summary>Every response header received so far; names compare without letter case. Repeated headers are joined with ", ".</summary>
    public IReadOnlyDictionary<string, string> GetResponseHeaders() => responseHeaders;

    /// <summary>Starts the request; a second call returns the same operation.</summary>
    public WebRequestOperation SendWebRequest()
    {
        if (operation is not null)
        {
            return operation;
        }

        operation = new WebRequestOperation(this);
        if (disposed)
        {
            Finish(Outcome.Failed(WebRequestResult.ConnectionError, "Request aborted"));
            return operation;
        }

        if (headerError is not null)
        {
            PostFinish(Outcome.Failed(WebRequestResult.DataProcessingError, headerError));
            return operation;
        }

        var cts = new CancellationTokenSource();
        if (timeout > 0)
        {
            cts.CancelAfter(TimeSpan.FromSeconds(timeout));
        }

        cancellation = cts;
        string? file = FilePathOf(url);
        if (file is not null)
        {
            _ = Task.Run(() => RunFileAsync(file, cts));
        }
        else if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            var headers = requestHeaders.ToArray();
            _ = Task.Run(() => RunHttpAsync(uri, headers, cts));
        }
        else
        {
            cancellation = null;
            cts.Dispose();
            PostFinish(Outcome.Failed(WebRequestResult.DataProcessingError, "Unsupported URL: " + url));
        }

        return operation;
    }

    /// <summary>
    /// Stops the transfer. The request is done at once with <see cref="WebRequestResult.ConnectionError"/> and
    /// the error "Request aborted", and <see cref="completed"/> is raised before this returns. No effect once done.
    /// </summary>
    public void Abort()
    {
        if (isDone || operation is null)
        {
            return;
        }

        StopWorker();
        Finish(Outcome.Failed(WebRequestResult.ConnectionError, "Request aborted"));
    }

    /// <summary>Stops a running transfer without raising <see cref="completed"/>; the fields stay readable.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        completed = null;
        operation?.DropHandlers();
        if (operation is not null && !isDone)
        {
            StopWorker();
            Finish(Outcome.Failed(WebRequestResult.ConnectionError, "Request aborted"));
        }
    }

    private static HttpClient CreateSharedClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Bodies are taken byte for byte: range requests and archives must not be transparently decoded.
            AutomaticDecompression = DecompressionMethods.None,
            AllowAutoRedirect = true,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(30),
        };

        // Timeouts are per request (see timeout); the client itself never gives up on its own.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>The local path of a "file://" URL, or null for any other URL.</summary>
    private static string? FilePathOf(string url)
    {
        const string prefix = "file://";
        if (!url.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        string rest = url[prefix.Length..];
        if (rest.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase))
        {
            rest = rest["localhost".Length..];
        }

        // Callers build these URLs by gluing "file://" to a plain path, so the path is taken as it stands
        // first; only a path that does not exist as written is read as percent-encoded.
        if (rest.Contains('%', StringComparison.Ordinal) && !File.Exists(rest))
        {
            try
            {
                string unescaped = Uri.UnescapeDataString(rest);
                if (File.Exists(unescaped))
                {
                    return unescaped;
                }
            }
            catch (UriFormatException)
            {
                // Keep the path as written; reading it reports the missing file.
            }
        }

        return rest;
    }

    private static string DecodeText(byte[] bytes, Encoding? encoding)
    {
        var enc = encoding ?? Encoding.UTF8;
        ReadOnlySpan<byte> span = bytes;
        var preamble = enc.Preamble;
        if (preamble.Length > 0 && span.StartsWith(preamble))
        {
            span = span[preamble.Length..];
        }
        else if (span.StartsWith(Encoding.UTF8.Preamble))
        {
            span = span[Encoding.UTF8.Preamble.Length..];
            enc = Encoding.UTF8;
        }

        return enc.GetString(span);
    }

    private static Encoding? EncodingOf(HttpContentHeaders? headers)
    {
        string? charset = headers?.ContentType?.CharSet;
        if (string.IsNullOrWhiteSpace(charset))
        {
            return null;
        }

        try
        {
            return Encoding.GetEncoding(charset.Trim('"', ' '));
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var all = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers.NonValidated)
        {
            all[h.Key] = string.Join(", ", h.Value);
        }

        foreach (var h in response.Content.Headers.NonValidated)
        {
            all[h.Key] = string.Join(", ", h.Value);
        }

        return all;
    }

    private static string StatusLine(HttpResponseMessage response)
    {
        string version = response.Version.Major >= 2
            ? response.Version.Major.ToString(CultureInfo.InvariantCulture)
            : response.Version.ToString(2);
        string line = string.Create(CultureInfo.InvariantCulture, $"HTTP/{version} {(int)response.StatusCode}");
        return string.IsNullOrEmpty(response.ReasonPhrase) ? line : line + " " + response.ReasonPhrase;
    }

    private static string ConnectFailure(HttpRequestException e) => e.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => "Cannot resolve destination host: " + e.Message,
        HttpRequestError.SecureConnectionError => "Unable to complete SSL connection: " + e.Message,
        HttpRequestError.ConnectionError => "Cannot connect to destination host: " + e.Message,
        HttpRequestError.ResponseEnded => "Connection lost: " + e.Message,
        _ => "Request failed: " + e.Message,
    };

    private void StopWorker()
    {
        stopRequested = true;
        try
        {
            cancellation?.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The worker has already finished and released it.
        }
    }

    private async Task RunHttpAsync(Uri uri, KeyValuePair<string, string>[] headers, CancellationTokenSource cts)
    {
        var token = cts.Token;
        Outcome outcome;
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            foreach (var h in headers)
            {
                if (!message.Headers.TryAddWithoutValidation(h.Key, h.Value))
                {
                    PostFinish(Outcome.Failed(WebRequestResult.DataProcessingError, "Invalid request header: " + h.Key));
                    return;
                }
            }

            var invoker = client ?? Shared.Value;
            HttpResponseMessage response;
            try
            {
                response = invoker is HttpClient http
                    ? await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false)
                    : await invoker.SendAsync(message, token).ConfigureAwait(false);
            }
            catch (HttpRequestException e)
            {
                PostFinish(Outcome.Failed(WebRequestResult.ConnectionError, ConnectFailure(e)));
                return;
            }

            using (response)
            {
                long code = (int)response.StatusCode;
                var received = CollectHeaders(response);
                long? length = response.Content.Headers.ContentLength;
                var encoding = EncodingOf(response.Content.Headers);
                queue.Post(() => ApplyHeaders(code, received, length ?? -1, encoding));

                string? statusError = code >= 400 ? StatusLine(response) : null;
                var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                await using (stream.ConfigureAwait(false))
                {
                    outcome = await ReadBodyAsync(stream, length, token).ConfigureAwait(false);
                }

                if (outcome.Result == WebRequestResult.Success && statusError is not null)
                {
                    outcome = outcome with { Result = WebRequestResult.ProtocolError, Error = statusError };
                }
            }
        }
        catch (Exception) when (token.IsCancellationRequested)
        {
            outcome = Outcome.Failed(WebRequestResult.ConnectionError, stopRequested ? "Request aborted" : "Request timeout");
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            outcome = Outcome.Failed(WebRequestResult.ConnectionError, "Connection lost: " + e.Message);
        }
        catch (Exception e)
        {
            Log.Exception(e, "WebRequest " + url);
            outcome = Outcome.Failed(WebRequestResult.DataProcessingError, e.Message);
        }
        finally
        {
            cts.Dispose();
        }

        PostFinish(outcome);
    }

    private async Task RunFileAsync(string path, CancellationTokenSource cts)
    {
        var token = cts.Token;
        Outcome outcome;
        try
        {
            var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, ReadBufferSize, useAsync: true);
            await using (stream.ConfigureAwait(false))
            {
                long length = stream.Length;
                queue.Post(() => ApplyHeaders(200, new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase), length, null));
                outcome = await ReadBodyAsync(stream, length, token).ConfigureAwait(false);
            }
        }
        catch (Exception) when (token.IsCancellationRequested)
        {
            outcome = Outcome.Failed(WebRequestResult.ConnectionError, stopRequested ? "Request aborted" : "Request timeout");
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            outcome = Outcome.Failed(WebRequestResult.ConnectionError, "File not found: " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            outcome = Outcome.Failed(WebRequestResult.ConnectionError, "Cannot read file: " + path + ": " + e.Message);
        }
        finally
        {
            cts.Dispose();
        }

        PostFinish(outcome);
    }

    private async Task<Outcome> ReadBodyAsync(Stream stream, long? length, CancellationToken token)
    {
        bool streaming = chunkHandler is not null;
        int initial = length is > 0 ? (int)Math.Min(length.Value, MaxPreallocatedBytes) : 0;
        using var body = streaming ? null : new MemoryStream(initial);
        byte[] buffer = new byte[ReadBufferSize];
        long total = 0;
        try
        {
            int n;
            while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
            {
                if (streaming)
                {
                    pendingChunks.Enqueue(buffer.AsSpan(0, n).ToArray());
                    if (Interlocked.Exchange(ref chunksPosted, 1) == 0)
                    {
                        queue.Post(DeliverChunks);
                    }
                }
                else
                {
                    body!.Write(buffer, 0, n);
                }

                total += n;
                Interlocked.Exchange(ref workerBytes, total);
                if (Interlocked.Exchange(ref progressPosted, 1) == 0)
                {
                    queue.Post(ApplyProgress);
                }
            }
        }
        catch (Exception e) when ((e is IOException or HttpRequestException) && !token.IsCancellationRequested)
        {
            return new Outcome(WebRequestResult.ConnectionError, "Connection lost: " + e.Message, body?.ToArray(), total);
        }

        if (length is long expected && total != expected)
        {
            string why = string.Create(CultureInfo.InvariantCulture, $"Connection lost: received {total} of {expected} bytes");
            return new Outcome(WebRequestResult.ConnectionError, why, body?.ToArray(), total);
        }

        return new Outcome(WebRequestResult.Success, null, body?.ToArray(), total);
    }

    private void PostFinish(Outcome outcome) => queue.Post(() => Finish(outcome));

    private void ApplyHeaders(long code, Dictionary<string, string> headers, long length, Encoding? encoding)
    {
        if (isDone)
        {
            return;
        }

        responseCode = code;
        responseHeaders = headers;
        expectedBytes = length;
        bodyEncoding = encoding;
    }

    private void ApplyProgress()
    {
        Volatile.Write(ref progressPosted, 0);
        if (!isDone)
        {
            downloadedBytes = Interlocked.Read(ref workerBytes);
        }
    }

    private void DeliverChunks()
    {
        Volatile.Write(ref chunksPosted, 0);
        while (!isDone && pendingChunks.TryDequeue(out var chunk))
        {
            try
            {
                chunkHandler?.Invoke(chunk);
            }
            catch (Exception e)
            {
                Log.Exception(e, "WebRequest chunk handler " + url);
            }
        }
    }

    private void Finish(Outcome outcome)
    {
        if (isDone)
        {
            return;
        }

        // Chunks that arrived before the end are handed over before the request reports it.
        DeliverChunks();
        isDone = true;
        result = outcome.Result;
        error = outcome.Error;
        data = outcome.Body ?? (outcome.Result is WebRequestResult.Success or WebRequestResult.ProtocolError && chunkHandler is null ? [] : null);
        if (outcome.Received >= 0)
        {
            downloadedBytes = outcome.Received;
        }

        if (result != WebRequestResult.Success)
        {
            Log.Debug("WebRequest " + url + ": " + error);
        }

        cancellation = null;
        var handlers = completed;
        completed = null;
        try
        {
            handlers?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Exception(e, "WebRequest completed handler " + url);
        }

        try
        {
            operation?.RaiseCompleted();
        }
        catch (Exception e)
        {
            Log.Exception(e, "WebRequest completed handler " + url);
        }
    }

    private sealed record Outcome(WebRequestResult Result, string? Error, byte[]? Body, long Received)
    {
        public static Outcome Failed(WebRequestResult result, string error) => new(result, error, null, -1);
    }
}
