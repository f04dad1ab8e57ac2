using System.Collections;
using System.Globalization;
using FabletStandartAssets;
using Platform.Core;
using Platform.Net;

namespace BookStore;

// Book installation: the archive comes down in 1 MiB range requests appended to a file that survives failures
// and restarts, is unpacked on a worker thread into the book id + "-tmp" folder and then moved into place.
public sealed partial class AssetsManager
{
    /// <summary>Bytes asked for by one range request: a cut connection loses at most this much.</summary>
    public const int DOWNLOAD_CHUNK_SIZE = 1048576;

    /// <summary>Repeats of a failed transfer (so four attempts in all), each resuming where the file ends.</summary>
    public const int DOWNLOAD_RETRIES = 3;

    /// <summary>The key in a download's parameter table that cancels it when set to true.</summary>
    public const string CANCEL_KEY = "cancel";

    private const string ProbeRange = "bytes=0-2048";
    private const float BytesPerMiB = 1048576f;

    /// <summary>Unpack progress 0..1 by target folder, from the unpacker's messages; created on first use, never emptied.</summary>
    public Dictionary<string, float>? unzipProgressMap;

    /// <summary>
    /// Downloads and installs <paramref name="book"/>. Refused silently (null <paramref name="cancelCallback"/>,
    /// no callback after the first progress report) while another download runs. Otherwise exactly one of
    /// <paramref name="onSuccess"/>, <paramref name="onFail"/> and <paramref name="onCancel"/> follows, and
    /// <paramref name="cancelCallback"/> cancels the transfer (an unpack that has begun runs to its end).
    /// </summary>
    public void DownloadBook(
        IDownloadable? book,
        Action<IDownloadable, float, float>? onProgress,
        Action<IDownloadable>? onSuccess,
        Action<IDownloadable, Error>? onFail,
        Action<IDownloadable>? onCancel,
        out Action? cancelCallback)
    {
        cancelCallback = null;
        if (book is null)
        {
            Log.Warning("AssetsManager.DownloadBook: no book");
            return;
        }

        Safe(() => onProgress?.Invoke(book, -1f, -1f), "download progress");
        if (DownloadsInProgress >= SIMULTANEOUS_DOWNLOADS_COUNT)
        {
            return;
        }

        SetDownloadsInProgress(DownloadsInProgress + 1);
        string path = GetBookPath(book)!;
        string key = DownloadingVersionKey(book.Id);
        string archiveKey = DownloadingArchiveKey(book.Id);
        string archive = book.GetDownloadUrl(string.Empty);
        Prefs.Data store = Preferences.DefaultStore;

        // A partial archive of another version would be completed with the wrong bytes; so would one of the same
        // version fetched from another archive name (the book in another interface language, another screen class).
        if (store.Get(key, 0) != book.Version || (store.HasKey(archiveKey) && store.Get(archiveKey, string.Empty) != archive))
        {
            DeleteFile(path + ".zip");
            DeleteFile(path + "-webp.zip");
        }

        store.Set(key, book.Version);
        store.Set(archiveKey, archive);
        store.Save();
        DeleteFolder(path);

        var mutableParams = new Dictionary<string, object?>(StringComparer.Ordinal);
        cancelCallback = () => mutableParams[CANCEL_KEY] = true;
        string url = book.GetDownloadUrl(MainUrl);

        DownloadZip(
            url,
            path,
            (p, s) => onProgress?.Invoke(book, p, s),
            () =>
            {
                Prefs.Data defaults = Preferences.DefaultStore;
                defaults.DeleteKey(key);
                defaults.DeleteKey(archiveKey);
                book.DownloadedVersion = book.Version;
                defaults.Save();
                SetDownloadsInProgress(DownloadsInProgress - 1);
                onSuccess?.Invoke(book);
            },
            e =>
            {
                SetDownloadsInProgress(DownloadsInProgress - 1);
                onFail?.Invoke(book, e);
            },
            () =>
            {
                SetDownloadsInProgress(DownloadsInProgress - 1);
                onCancel?.Invoke(book);
            },
            mutableParams);
    }

    /// <summary>
    /// Fetches the archive at <paramref name="url"/> next to the book folder <paramref name="path"/> and installs it
    /// there. Progress runs 0..0.9 over the transfer and 0.9..1 over the unpack.
    /// </summary>
    public void DownloadZip(
        string url,
        string path,
        Action<float, float>? onProgress,
        Action? onComplete,
        Action<Error>? onFail,
        Action? onCancel,
        IDictionary<string, object?> mutableParams)
    {
        ArgumentNullException.ThrowIfNull(path);
        DeleteFolder(path);
        DeleteFolder(path + "-tmp");
        bool webp = Preferences.IsWebpSupport;
        string zipPath = path + (webp ? "-webp.zip" : ".zip");
        string otherZipPath = path + (webp ? ".zip" : "-webp.zip");

        Download(
            url,
            zipPath,
            (f, s) => Safe(() => onProgress?.Invoke(f * 0.9f, s), "download progress"),
            () => StartCoroutine(UnzipRoutine(
                zipPath,
                path + "-tmp",
                f => Safe(() => onProgress?.Invoke(0.9f + (f * 0.1f), -1f), "download progress"),
                () =>
                {
                    if (!MoveIntoPlace(path + "-tmp", path))
                    {
                        Safe(() => onFail?.Invoke(Error.NOT_ENOUGH_DISK_SPACE), "download failure");
                        return;
                    }

                    DeleteFile(otherZipPath);
                    Safe(onComplete, "download completion");
                },
                e => Safe(() => onFail?.Invoke(e), "download failure"),
                () => Safe(onCancel, "download cancel"),
                mutableParams)),
            e => Safe(() => onFail?.Invoke(e), "download failure"),
            () => Safe(onCancel, "download cancel"),
            mutableParams,
            DOWNLOAD_RETRIES);
    }

    /// <summary>
    /// Appends the part of <paramref name="url"/> that <paramref name="file"/> lacks to it. A failed transfer is
    /// tried again at once <paramref name="tries"/> more times, each from where the file then ends; cancel, success
    /// and a file that cannot be written are not retried.
    /// </summary>
    public void Download(
        string url,
        string file,
        Action<float, float>? onProgress,
        Action? onComplete,
        Action<Error>? onFail,
        Action? onCancel,
        IDictionary<string, object?> mutableParams,
        int tries)
    {
        if (!isActiveAndEnabled)
        {
            Log.Warning("AssetsManager is inactive; " + url + " is not downloaded");
            Safe(() => onFail?.Invoke(Error.INVALID_CONNECTION), "download failure");
            return;
        }

        void OnFail(Error e)
        {
            if (tries <= 0 || e == Error.DISK_WRITE_ERROR)
            {
                Safe(() => onFail?.Invoke(e), "download failure");
                return;
            }

            Download(url, file, onProgress, onComplete, onFail, onCancel, mutableParams, tries - 1);
        }

        StartCoroutine(DownloadRoutine(url, file, onProgress, onComplete, OnFail, onCancel, mutableParams));
    }

    /// <summary>
    /// Takes one unpack progress message: the target folder, a "|" and an integer percent. Anything else is ignored.
    /// </summary>
    public void UnzipProgressCallback(string? message)
    {
        if (message is null)
        {
            return;
        }

        int bar = message.LastIndexOf('|');
        if (bar <= 0 || !int.TryParse(message.AsSpan(bar + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out int percent))
        {
            return;
        }

        unzipProgressMap ??= new Dictionary<string, float>(StringComparer.Ordinal);
        unzipProgressMap[message[..bar]] = percent / 100f;
    }

    /// <summary>The installed folder of <paramref name="book"/>; null for no book.</summary>
    public string? GetBookPath(IDownloadable? book) =>
        book is null ? null : GetBookPath(book.Id.ToString(CultureInfo.InvariantCulture));

    /// <summary>The installed folder of the book whose id is <paramref name="id"/>.</summary>
    public string GetBookPath(string id) => dataPath + "/" + id;

    /// <summary>The catalogue version of <paramref name="book"/> is installed.</summary>
    public bool IsBookDownloaded(IDownloadable? book) =>
        book is not null && book.DownloadedVersion == book.Version && Directory.Exists(GetBookPath(book));

    /// <summary>Some version of <paramref name="book"/> is installed.</summary>
    public bool IsAnyVersionBookDownloaded(IDownloadable? book) => book is not null && Directory.Exists(GetBookPath(book));

    /// <summary>Anything of <paramref name="book"/> is on the device: its folder, its unpack folder or an archive.</summary>
    public bool CanDeleteBook(IDownloadable? book)
    {
        if (book is null)
        {
            return false;
        }

        string path = GetBookPath(book)!;
        return Directory.Exists(path) || Directory.Exists(path + "-tmp") || File.Exists(path + ".zip") || File.Exists(path + "-webp.zip");
    }

    /// <summary>Removes everything of <paramref name="book"/> from the device and hides its progress. The installed version stays recorded.</summary>
    public void DeleteBook(IDownloadable? book)
    {
        if (book is null)
        {
            return;
        }

        string path = GetBookPath(book)!;
        DeleteFolder(path);
        DeleteFolder(path + "-tmp");
        DeleteFile(path + ".zip");
        DeleteFile(path + "-webp.zip");
        string key = DownloadingVersionKey(book.Id);
        string archiveKey = DownloadingArchiveKey(book.Id);
        Prefs.Data store = Preferences.DefaultStore;
        if (store.HasKey(key) || store.HasKey(archiveKey))
        {
            store.DeleteKey(key);
            store.DeleteKey(archiveKey);
            store.Save();
        }

        book.UpdateDownloadProgress(false, 0f, 0f);
    }

    internal static string DownloadingVersionKey(int id) => "downloading-version-" + id.ToString(CultureInfo.InvariantCulture);

    // The server path of the archive a partial download came from: it resumes only from the same archive.
    internal static string DownloadingArchiveKey(int id) => "downloading-archive-" + id.ToString(CultureInfo.InvariantCulture);

    // Error texts that mention asset bundles come from the engine's bundle loader, not from the transfer.
    private static bool IsError(string? error) => error is not null && !error.Contains("AssetBundle", StringComparison.Ordinal);

    /// <summary>
    /// Reads "bytes S-E/T" and checks it against the request: it must start where the file ends, carry the total
    /// of the probe and not reach past one piece. Returns null when the reply may be appended, else the reason.
    /// </summary>
    internal static string? CheckChunkReply(long responseCode, string? contentRange, long index, long total, out long length)
    {
        length = 0;
        if (responseCode != 206)
        {
            return "a range request was answered with " + responseCode.ToString(CultureInfo.InvariantCulture) + ", not 206";
        }

        const string prefix = "bytes ";
        if (contentRange is null || !contentRange.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
        {
            return "a range reply without a byte range: " + (contentRange ?? "(none)");
        }

        ReadOnlySpan<char> value = contentRange.AsSpan(prefix.Length).Trim();
        int dash = value.IndexOf('-');
        int slash = value.IndexOf('/');
        if (dash <= 0 || slash <= dash
            || !long.TryParse(value[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out long start)
            || !long.TryParse(value[(dash + 1)..slash], NumberStyles.None, CultureInfo.InvariantCulture, out long end)
            || !long.TryParse(value[(slash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out long replyTotal))
        {
            return "an unreadable range reply: " + contentRange;
        }

        if (replyTotal != total)
        {
            return "the archive changed size from " + total.ToString(CultureInfo.InvariantCulture) + " to " + replyTotal.ToString(CultureInfo.InvariantCulture) + " bytes";
        }

        if (start != index || end < start || end >= total || end - start + 1 > DOWNLOAD_CHUNK_SIZE)
        {
            return "the range reply " + contentRange + " is not the piece asked for at " + index.ToString(CultureInfo.InvariantCulture);
        }

        length = end - start + 1;
        return null;
    }

    private static void Safe(Action? action, string what)
    {
        try
        {
            action?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, "AssetsManager " + what);
        }
    }

    private static void DeleteFile(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("AssetsManager: cannot delete " + path + ": " + e.Message);
        }
    }

    private static void DeleteFolder(string path)
    {
        try
        {
            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("AssetsManager: cannot delete " + path + ": " + e.Message);
        }
    }

    private static bool MoveIntoPlace(string from, string to)
    {
        try
        {
            if (Directory.Exists(to))
            {
                Directory.Delete(to, recursive: true);
            }

            Directory.Move(from, to);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("AssetsManager: cannot move " + from + " to " + to + ": " + e.Message);
            DeleteFolder(from);
            return false;
        }
    }

    private static void UnzipWork(string zipFile, string outDirectory, UnzipState state, MainThreadQueue queue, Action<string> onMessage)
    {
        try
        {
            ZipUtil.Unzip(zipFile, outDirectory, message => queue.Post(() => onMessage(message)));
            File.Delete(zipFile);
            state.progress = 1f;
        }
        catch (Exception e)
        {
            Log.Error("AssetsManager: unpacking " + zipFile + " failed: " + e.Message);
            state.failed = true;
            try
            {
                if (Directory.Exists(outDirectory))
                {
                    Directory.Delete(outDirectory, recursive: true);
                }
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                Log.Error("AssetsManager: cannot remove " + outDirectory + ": " + cleanup.Message);
            }
        }
        finally
        {
            state.MarkDone();
        }
    }

    private void SetDownloadsInProgress(int value)
    {
        value = Math.Abs(value);
        if (value == DownloadsInProgress)
        {
            return;
        }

        DownloadsInProgress = value;
        BookStore? store = IsAlive(bookStore) ? bookStore : BookStore.instance;
        if (IsAlive(store))
        {
            store.SetSleepTimeout();
        }
    }

    private IEnumerator DownloadRoutine(
        string url,
        string file,
        Action<float, float>? onProgress,
        Action? onComplete,
        Action<Error> onFail,
        Action? onCancel,
        IDictionary<string, object?> mutableParams)
    {
        var probe = WebRequest.Get(url, Engine.MainThread);
        probe.SetRequestHeader("Range", ProbeRange);
        probe.SendWebRequest();
        while (!probe.isDone)
        {
            yield return null;
        }

        if (IsError(probe.error))
        {
            Log.Error("AssetsManager: " + url + ": " + probe.error);
            probe.Dispose();
            onFail(Error.INVALID_CONNECTION);
            yield break;
        }

        string? range = probe.GetResponseHeader("CONTENT-RANGE");
        probe.Dispose();
        if (range is null || !range.StartsWith("bytes 0-", StringComparison.Ordinal))
        {
            // Nothing to fetch: the archive on disk is taken as it is, and the unpack judges it.
            Safe(onComplete, "download completion");
            yield break;
        }

        int slash = range.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0 || !long.TryParse(range.AsSpan(slash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out long total) || total < 1)
        {
            Log.Error("AssetsManager: " + url + ": no usable size in \"" + range + "\"");
            onFail(Error.INVALID_CONNECTION);
            yield break;
        }

        FileStream? output = OpenArchive(file, total);
        if (output is null)
        {
            onFail(Error.DISK_WRITE_ERROR);
            yield break;
        }

        long index = output.Length;
        while (index < total)
        {
            var piece = new Piece(index, total, output);
            var request = WebRequest.Get(url, Engine.MainThread);
            request.SetRequestHeader("Range", string.Create(CultureInfo.InvariantCulture, $"bytes={index}-{index + DOWNLOAD_CHUNK_SIZE - 1}"));
            request.SetChunkHandler(bytes => piece.Take(request, bytes));
            request.SendWebRequest();

            while (!request.isDone)
            {
                if (mutableParams.TryGetValue(CANCEL_KEY, out object? cancel) && cancel is true)
                {
                    request.Dispose();
                    output.Dispose();
                    Safe(onCancel, "download cancel");
                    yield break;
                }

                float progress = request.downloadProgress;
                if (request.error is null && progress != 0.5f)
                {
                    long left = Math.Min(DOWNLOAD_CHUNK_SIZE, total - index);
                    float f = (float)((index + (progress * (double)left)) / total);
                    float size = Math.Min(index + DOWNLOAD_CHUNK_SIZE - 1, total) / BytesPerMiB;
                    Safe(() => onProgress?.Invoke(f, size), "download progress");
                }

                yield return null;
            }

            string? error = request.error;
            request.Dispose();
            if (piece.WriteError is not null)
            {
                Log.Error("AssetsManager: cannot write " + file + ": " + piece.WriteError);
                output.Dispose();
                onFail(Error.DISK_WRITE_ERROR);
                yield break;
            }

            string? refused = piece.Refused ?? (IsError(error) ? error : null) ?? (piece.Written == 0 ? "a range reply without bytes" : null);
            if (refused is not null)
            {
                // What arrived of this piece stays in the file; the next attempt asks for the rest.
                Log.Error("AssetsManager: " + url + ": " + refused);
                output.Dispose();
                onFail(Error.INVALID_CONNECTION);
                yield break;
            }

            index += piece.Written;
        }

        output.Dispose();
        Safe(onComplete, "download completion");
    }

    private static FileStream? OpenArchive(string file, long total)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);

            // A file longer than the archive cannot be a beginning of it: start over.
            var info = new FileInfo(file);
            if (info.Exists && info.Length > total)
            {
                Log.Warning("AssetsManager: " + file + " is longer than the archive (" + total.ToString(CultureInfo.InvariantCulture) + " bytes); downloading it again");
                info.Delete();
            }

            return new FileStream(file, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error("AssetsManager: cannot open " + file + " for writing: " + e.Message);
            return null;
        }
    }

    private IEnumerator UnzipRoutine(
        string zipFile,
        string outDirectory,
        Action<float>? onProgress,
        Action? onComplete,
        Action<Error>? onFail,
        Action? onCancel,
        IDictionary<string, object?> mutableParams)
    {
        // Once the transfer is over the install runs to its end; a cancel now has no effect.
        _ = onCancel;
        _ = mutableParams;

        DeleteFolder(outDirectory);
        var state = new UnzipState();
        ZipUtil.Prepare();
        MainThreadQueue queue = Engine.MainThread;
        ThreadPool.QueueUserWorkItem(_ => UnzipWork(zipFile, outDirectory, state, queue, UnzipProgressCallback));

        if (!state.Done)
        {
            yield return new WaitForEndOfFrame();
            float progress = 0f;
            while (true)
            {
                if (unzipProgressMap is not null)
                {
                    progress = unzipProgressMap.GetValueOrDefault(outDirectory, 0f);
                }

                onProgress?.Invoke(progress);
                if (state.Done)
                {
                    break;
                }

                yield return null;
            }
        }

        if (state.failed)
        {
            onFail?.Invoke(Error.NOT_ENOUGH_DISK_SPACE);
        }
        else
        {
            onComplete?.Invoke();
        }
    }

    /// <summary>What the unpack worker publishes: progress and failed are written before done, and read after it.</summary>
    private sealed class UnzipState
    {
        public float progress;
        public bool failed;
        private int done;

        public bool Done => Volatile.Read(ref done) != 0;

        public void MarkDone() => Volatile.Write(ref done, 1);
    }

    /// <summary>One range request's bytes on their way into the archive file; only a reply that checks out is written.</summary>
    private sealed class Piece
    {
        private readonly long index;
        private readonly long total;
        private readonly FileStream output;
        private bool checkedReply;
        private long expected;

        public Piece(long index, long total, FileStream output)
        {
            this.index = index;
            this.total = total;
            this.output = output;
        }

        public long Written { get; private set; }

        public string? Refused { get; private set; }

        public string? WriteError { get; private set; }

        public void Take(WebRequest request, byte[] bytes)
        {
            if (Refused is not null || WriteError is not null)
            {
                return;
            }

            if (!checkedReply)
            {
                checkedReply = true;
                Refused = CheckChunkReply(request.responseCode, request.GetResponseHeader("Content-Range"), index, total, out expected);
                if (Refused is not null)
                {
                    request.Abort();
                    return;
                }
            }

            if (Written + bytes.Length > expected)
            {
                Refused = "the range reply carries more bytes than its range";
                request.Abort();
                return;
            }

            try
            {
                output.Write(bytes);
                Written += bytes.Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                WriteError = e.Message;
                request.Abort();
            }
        }
    }
}
