using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using Platform.Core;

namespace BookStore;

/// <summary>
/// One attempt at bringing a book archive's file up to the server's copy, run off the main thread: a size probe,
/// then 1 MiB range requests whose bodies go straight into the file. The next piece is asked for as soon as the
/// current one's reply has checked out, so one piece streams while the next is on its way (never more than two
/// in flight; the bodies are written in order). Every piece after the probe carries "If-Range" with the probe's
/// validator and its reply is checked against it, so a file that changed on the server is never joined to the
/// start of the old one: the server answers such a piece with the whole new file, which then replaces ours.
/// </summary>
/// <remarks>
/// The main thread reads <see cref="Total"/>, <see cref="Written"/> and <see cref="PieceStart"/> for progress while
/// the attempt runs; everything else is read once its task has ended.
/// </remarks>
internal sealed class ArchiveTransfer
{
    /// <summary>The size probe's range: the first 2049 bytes.</summary>
    public const string PROBE_RANGE = "bytes=0-2048";

    private const int CopyBufferSize = 128 * 1024;

    private static readonly Lazy<HttpClient> Shared = new(CreateClient, LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly string url;
    private readonly string file;
    private readonly HttpMessageInvoker client;
    private long total = -1;
    private long written;
    private long pieceStart;

    public ArchiveTransfer(string url, string file, HttpMessageInvoker? client = null)
    {
        this.url = url;
        this.file = file;
        this.client = client ?? Shared.Value;
    }

    /// <summary>How an attempt ended.</summary>
    public enum Outcome
    {
        /// <summary>The file holds the server's whole archive.</summary>
        Complete,

        /// <summary>A request failed or its reply was refused; what was written stays for the next attempt.</summary>
        ConnectionFailed,

        /// <summary>The file could not be opened or written.</summary>
        WriteFailed,

        /// <summary>Stopped by the cancellation token.</summary>
        Cancelled,
    }

    /// <summary>The archive's length on the server; -1 until known.</summary>
    public long Total => Interlocked.Read(ref total);

    /// <summary>Bytes in the file now.</summary>
    public long Written => Interlocked.Read(ref written);

    /// <summary>Where the piece being fetched begins.</summary>
    public long PieceStart => Interlocked.Read(ref pieceStart);

    /// <summary>Whether a write failed because the disk is full.</summary>
    public bool DiskFull { get; private set; }

    /// <summary>Why the attempt did not complete, for the log; null when it did.</summary>
    public string? Failure { get; private set; }

    /// <summary>
    /// The strong entity tag of the server's copy, or else its Last-Modified date: what the pieces are checked
    /// against. Known once the probe has been answered; null when the server gives neither.
    /// </summary>
    public string? Validator { get; private set; }

    /// <summary>
    /// Runs the attempt. <paramref name="knownValidator"/> is the validator recorded when the file's first bytes
    /// were fetched (null when none was): when the server's copy no longer matches it, the file starts over.
    /// <paramref name="onValidator"/> hears the validator in force (on this worker) before anything is written.
    /// </summary>
    public async Task<Outcome> RunAsync(string? knownValidator, Action<string?>? onValidator, CancellationToken token)
    {
        try
        {
            return await RunCoreAsync(knownValidator, onValidator, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return Outcome.Cancelled;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
        {
            // OperationCanceledException without our token is the client's own timeout.
            return Fail(e.Message);
        }
    }

    /// <summary>The validator of a reply: its entity tag when strong, else its Last-Modified date as sent.</summary>
    internal static string? ValidatorOf(HttpResponseMessage response)
    {
        EntityTagHeaderValue? tag = response.Headers.ETag;
        if (tag is { IsWeak: false })
        {
            return tag.Tag;
        }

        return response.Content.Headers.TryGetValues("Last-Modified", out IEnumerable<string>? dates) ? dates.FirstOrDefault() : null;
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Archive bytes are taken as sent: ranges of a transparently decoded body would not fit together.
            AutomaticDecompression = DecompressionMethods.None,
            AllowAutoRedirect = true,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(30),
        };

        // Over HTTPS a server that speaks HTTP/2 carries both pieces in flight on one connection; over HTTP/1.1
        // the second piece takes a second kept-alive connection, and the two alternate.
        return new HttpClient(handler)
        {
            Timeout = TimeSpan.FromMinutes(2),
            DefaultRequestVersion = HttpVersion.Version11,
            DefaultVersionPolicy = HttpVersionPolicy.RequestVersionOrHigher,
        };
    }

    private static string Range(long from) =>
        string.Create(CultureInfo.InvariantCulture, $"bytes={from}-{from + AssetsManager.DOWNLOAD_CHUNK_SIZE - 1}");

    private async Task<Outcome> RunCoreAsync(string? knownValidator, Action<string?>? onValidator, CancellationToken token)
    {
        bool partial = File.Exists(file) && new FileInfo(file).Length > 0;
        using HttpResponseMessage probe = await SendAsync(PROBE_RANGE, partial ? knownValidator : null, token).ConfigureAwait(false);
        if ((int)probe.StatusCode >= 400)
        {
            return Fail("the size probe was answered with " + StatusOf(probe));
        }

        Validator = ValidatorOf(probe);
        onValidator?.Invoke(Validator);
        if (probe.StatusCode == HttpStatusCode.OK)
        {
            // No ranges here (or our part is of an older copy): the whole archive comes in this one reply.
            return await TakeWholeAsync(probe, token).ConfigureAwait(false);
        }

        string? range = probe.Content.Headers.TryGetValues("Content-Range", out IEnumerable<string>? values) ? values.FirstOrDefault() : null;
        if (probe.StatusCode != HttpStatusCode.PartialContent || range is null || !range.StartsWith("bytes 0-", StringComparison.Ordinal))
        {
            return Fail("the size probe was answered with " + StatusOf(probe) + " and the range " + (range ?? "(none)"));
        }

        int slash = range.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0 || !long.TryParse(range.AsSpan(slash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out long size) || size < 1)
        {
            return Fail("no usable size in \"" + range + "\"");
        }

        Interlocked.Exchange(ref total, size);

        // Read the probe's few bytes to the end so that its connection can carry the first piece.
        await probe.Content.CopyToAsync(Stream.Null, token).ConfigureAwait(false);

        // A part fetched from another copy of the archive must not be continued.
        bool sameCopy = knownValidator is null || knownValidator == Validator;
        FileStream? output = Open(size, startOver: !sameCopy);
        if (output is null)
        {
            return Outcome.WriteFailed;
        }

        using (output)
        {
            return await FetchPiecesAsync(output, size, token).ConfigureAwait(false);
        }
    }

    private async Task<Outcome> FetchPiecesAsync(FileStream output, long size, CancellationToken token)
    {
        long index = output.Length;
        Interlocked.Exchange(ref written, index);
        if (index >= size)
        {
            return Outcome.Complete;
        }

        using var stopPending = CancellationTokenSource.CreateLinkedTokenSource(token);
        Task<HttpResponseMessage>? pending = SendAsync(Range(index), Validator, stopPending.Token);
        try
        {
            while (index < size)
            {
                Interlocked.Exchange(ref pieceStart, index);
                HttpResponseMessage reply = await pending!.ConfigureAwait(false);
                pending = null;
                using (reply)
                {
                    if (reply.StatusCode == HttpStatusCode.OK && Validator is not null)
                    {
                        // "If-Range" did not match: the server's copy changed, and this is all of the new one.
                        Log.Warning("AssetsManager: " + url + " changed on the server; downloading it again");
                        output.SetLength(0);
                        Interlocked.Exchange(ref written, 0);
                        return await TakeWholeAsync(reply, output, token).ConfigureAwait(false);
                    }

                    string? contentRange = reply.Content.Headers.TryGetValues("Content-Range", out IEnumerable<string>? v) ? v.FirstOrDefault() : null;
                    string? refused = AssetsManager.CheckChunkReply((int)reply.StatusCode, contentRange, index, size, out long length);
                    string? now = ValidatorOf(reply);
                    if (refused is null && now is not null && now != Validator)
                    {
                        // A server that ignores "If-Range" still names the copy it sends.
                        refused = "the archive changed on the server (" + Validator + " became " + now + ")";
                        output.SetLength(0);
                        Interlocked.Exchange(ref written, 0);
                    }

                    if (refused is not null)
                    {
                        return Fail(refused);
                    }

                    long next = index + length;
                    if (next < size)
                    {
                        pending = SendAsync(Range(next), Validator, stopPending.Token);
                    }

                    Outcome? body = await CopyBodyAsync(reply, output, length, token).ConfigureAwait(false);
                    if (body is not null)
                    {
                        return body.Value;
                    }

                    index = next;
                }
            }

            return Outcome.Complete;
        }
        finally
        {
            if (pending is not null)
            {
                await stopPending.CancelAsync().ConfigureAwait(false);
                try
                {
                    (await pending.ConfigureAwait(false)).Dispose();
                }
                catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
                {
                    // The piece after a failed one is not wanted any more.
                }
            }
        }
    }

    /// <summary>Appends exactly <paramref name="length"/> bytes of the reply; null when they all arrived, else how the attempt ends.</summary>
    private async Task<Outcome?> CopyBodyAsync(HttpResponseMessage reply, FileStream output, long length, CancellationToken token)
    {
        Stream body = await reply.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (body.ConfigureAwait(false))
        {
            byte[] buffer = new byte[CopyBufferSize];
            long got = 0;
            while (true)
            {
                int n;
                try
                {
                    n = await body.ReadAsync(buffer, token).ConfigureAwait(false);
                }
                catch (Exception e) when ((e is IOException or HttpRequestException) && !token.IsCancellationRequested)
                {
                    // What arrived of this piece stays in the file; the next attempt asks for the rest.
                    return Fail("connection lost after " + got.ToString(CultureInfo.InvariantCulture) + " bytes of a piece: " + e.Message);
                }

                if (n == 0)
                {
                    break;
                }

                if (got + n > length)
                {
                    return Fail("the range reply carries more bytes than its range");
                }

                if (!Write(output, buffer.AsSpan(0, n)))
                {
                    return Outcome.WriteFailed;
                }

                got += n;
            }

            return got == length ? null : Fail("a range reply of " + got.ToString(CultureInfo.InvariantCulture) + " bytes for a range of " + length.ToString(CultureInfo.InvariantCulture));
        }
    }

    private async Task<Outcome> TakeWholeAsync(HttpResponseMessage reply, CancellationToken token)
    {
        FileStream? output = Open(long.MaxValue, startOver: true);
        if (output is null)
        {
            return Outcome.WriteFailed;
        }

        using (output)
        {
            return await TakeWholeAsync(reply, output, token).ConfigureAwait(false);
        }
    }

    /// <summary>Writes a 200 reply's body as the whole archive, into an emptied file, and checks its length.</summary>
    private async Task<Outcome> TakeWholeAsync(HttpResponseMessage reply, FileStream output, CancellationToken token)
    {
        long? length = reply.Content.Headers.ContentLength;
        Interlocked.Exchange(ref total, length ?? -1);
        Interlocked.Exchange(ref pieceStart, 0);
        Outcome? outcome = await CopyBodyAsync(reply, output, length ?? long.MaxValue, token).ConfigureAwait(false);
        if (outcome is not null)
        {
            return outcome.Value;
        }

        Interlocked.Exchange(ref total, output.Length);
        return Outcome.Complete;
    }

    private Task<HttpResponseMessage> SendAsync(string range, string? ifRange, CancellationToken token)
    {
        var message = new HttpRequestMessage(HttpMethod.Get, url);
        message.Headers.TryAddWithoutValidation("Range", range);
        if (ifRange is not null)
        {
            message.Headers.TryAddWithoutValidation("If-Range", ifRange);
        }

        return client is HttpClient http
            ? http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token)
            : client.SendAsync(message, token);
    }

    private FileStream? Open(long size, bool startOver)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
            var info = new FileInfo(file);
            if (info.Exists && info.Length > size)
            {
                // A file longer than the archive cannot be a beginning of it.
                Log.Warning("AssetsManager: " + file + " is longer than the archive (" + size.ToString(CultureInfo.InvariantCulture) + " bytes); downloading it again");
                startOver = true;
            }
            else if (startOver && info.Exists && info.Length > 0)
            {
                Log.Warning("AssetsManager: " + file + " was fetched from another copy of " + url + "; downloading it again");
            }

            var stream = new FileStream(file, startOver ? FileMode.Create : FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
            Interlocked.Exchange(ref written, stream.Length);
            return stream;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Failure = "cannot open " + file + " for writing: " + e.Message;
            Log.Error("AssetsManager: " + Failure);
            return null;
        }
    }

    private bool Write(FileStream output, ReadOnlySpan<byte> bytes)
    {
        try
        {
            output.Write(bytes);
            Interlocked.Add(ref written, bytes.Length);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            DiskFull = e is IOException io && ZipUtil.IsDiskFull(io);
            Failure = "cannot write " + file + ": " + e.Message;
            Log.Error("AssetsManager: " + Failure);
            return false;
        }
    }

    private Outcome Fail(string why)
    {
        Failure = why;
        Log.Error("AssetsManager: " + url + ": " + why);
        return Outcome.ConnectionFailed;
    }

    private static string StatusOf(HttpResponseMessage response) =>
        ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture) + (string.IsNullOrEmpty(response.ReasonPhrase) ? string.Empty : " " + response.ReasonPhrase);
}
