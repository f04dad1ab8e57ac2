using System.Collections;
using System.Globalization;
using FabletStandartAssets;
using Platform.Core;
using Platform.Net;

namespace BookStore;

// Book installation: the archive comes down in 1 MiB range requests appended to a file that survives failures
// and restarts, is unpacked on a worker thread into the book id + "-tmp" folder and then moved into place.
// Cancellation travels as a token; the parameter table of the public calls is read into one once a frame.
public sealed partial class AssetsManager
{
    /// <summary>Bytes asked for by one range request: a cut connection loses at most this much.</summary>
    public const int DOWNLOAD_CHUNK_SIZE = 1048576;

    /// <summary>Repeats of a failed transfer (so four attempts in all), each resuming where the file ends.</summary>
    public const int DOWNLOAD_RETRIES = 3;

    /// <summary>The key in a download's parameter table that cancels it when set to true.</summary>
    public const string CANCEL_KEY = "cancel";

    private const float BytesPerMiB = 1048576f;

    /// <summary>How much room the unpack target has; the disk's free space unless a test says otherwise.</summary>
    internal Func<string, long>? freeSpaceProbe;

    /// <summary>What archive requests are sent through; a shared client unless a test says otherwise.</summary>
    internal HttpMessageInvoker? transferClient;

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
        string validatorKey = DownloadingValidatorKey(book.Id);
        string archive = book.GetDownloadUrl(string.Empty);
        Prefs.Data store = Preferences.DefaultStore;

        // A partial archive of another version would be completed with the wrong bytes; so would one of the same
        // version fetched from another archive name (the book in another interface language, another screen class).
        if (store.Get(key, 0) != book.Version || (store.HasKey(archiveKey) && store.Get(archiveKey, string.Empty) != archive))
        {
            DeleteFile(path + ".zip");
            DeleteFile(path + "-webp.zip");
            store.DeleteKey(validatorKey);
        }

        store.Set(key, book.Version);
        store.Set(archiveKey, archive);
        store.Save();
        DeleteFolder(path);

        var cancellation = new CancellationTokenSource();
        cancelCallback = cancellation.Cancel;
        var job = new TransferJob(book.GetDownloadUrl(MainUrl), cancellation.Token)
        {
            validator = store.HasKey(validatorKey) ? store.Get(validatorKey, string.Empty) : null,
            onValidator = v =>
            {
                Prefs.Data defaults = Preferences.DefaultStore;
                if (v is null)
                {
                    defaults.DeleteKey(validatorKey);
                }
                else
                {
                    defaults.Set(validatorKey, v);
                }

                defaults.Save();
            },
        };

        void End() => cancellation.Dispose();

        DownloadZip(
            job,
            path,
            (p, s) => onProgress?.Invoke(book, p, s),
            () =>
            {
                End();
                Prefs.Data defaults = Preferences.DefaultStore;
                defaults.DeleteKey(key);
                defaults.DeleteKey(archiveKey);
                defaults.DeleteKey(validatorKey);
                book.DownloadedVersion = book.Version;
                defaults.Save();
                SetDownloadsInProgress(DownloadsInProgress - 1);
                onSuccess?.Invoke(book);
            },
            e =>
            {
                End();
                SetDownloadsInProgress(DownloadsInProgress - 1);
                onFail?.Invoke(book, e);
            },
            () =>
            {
                End();
                SetDownloadsInProgress(DownloadsInProgress - 1);
                onCancel?.Invoke(book);
            });
    }

    /// <summary>
    /// Fetches the archive at <paramref name="url"/> next to the book folder <paramref name="path"/> and installs it
    /// there. Progress runs 0..0.9 over the transfer and 0.9..1 over the unpack. Setting <see cref="CANCEL_KEY"/>
    /// to true in <paramref name="mutableParams"/> cancels the transfer.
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
        CancelFlag flag = WatchCancelFlag(mutableParams);
        DownloadZip(new TransferJob(url, flag.Token), path, onProgress, flag.Ending(onComplete), flag.Ending(onFail), flag.Ending(onCancel));
    }

    /// <summary>
    /// Appends the part of <paramref name="url"/> that <paramref name="file"/> lacks to it. A failed transfer is
    /// tried again at once <paramref name="tries"/> more times, each from where the file then ends; cancel, success
    /// and a file that cannot be written are not retried. Setting <see cref="CANCEL_KEY"/> to true in
    /// <paramref name="mutableParams"/> cancels it.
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
        CancelFlag flag = WatchCancelFlag(mutableParams);
        Download(new TransferJob(url, flag.Token), file, onProgress, flag.Ending(onComplete), flag.Ending(onFail), flag.Ending(onCancel), tries);
    }

    private void DownloadZip(
        TransferJob job,
        string path,
        Action<float, float>? onProgress,
        Action? onComplete,
        Action<Error>? onFail,
        Action? onCancel)
    {
        DeleteFolder(path);
        DeleteFolder(path + "-tmp");
        bool webp = Preferences.IsWebpSupport;
        string zipPath = path + (webp ? "-webp.zip" : ".zip");
        string otherZipPath = path + (webp ? ".zip" : "-webp.zip");

        Download(
            job,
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
                        Safe(() => onFail?.Invoke(Error.DISK_WRITE_ERROR), "download failure");
                        return;
                    }

                    DeleteFile(otherZipPath);
                    Safe(onComplete, "download completion");
                },
                e => Safe(() => onFail?.Invoke(e), "download failure"))),
            e => Safe(() => onFail?.Invoke(e), "download failure"),
            () => Safe(onCancel, "download cancel"),
            DOWNLOAD_RETRIES);
    }

    private void Download(
        TransferJob job,
        string file,
        Action<float, float>? onProgress,
        Action? onComplete,
        Action<Error>? onFail,
        Action? onCancel,
        int tries)
    {
        if (!isActiveAndEnabled)
        {
            Log.Warning("AssetsManager is inactive; " + job.url + " is not downloaded");
            Safe(() => onFail?.Invoke(Error.INVALID_CONNECTION), "download failure");
            return;
        }

        void OnFail(Error e)
        {
            if (tries <= 0 || e is Error.DISK_WRITE_ERROR or Error.NOT_ENOUGH_DISK_SPACE)
            {
                Safe(() => onFail?.Invoke(e), "download failure");
                return;
            }

            Download(job, file, onProgress, onComplete, onFail, onCancel, tries - 1);
        }

        StartCoroutine(DownloadRoutine(job, file, onProgress, onComplete, OnFail, onCancel));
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
    public string? GetBookPath(IDownloadable? book) => book is null ? null : BookPathIn(dataPath, book);

    /// <summary>The installed folder of the book whose id is <paramref name="id"/>.</summary>
    public string GetBookPath(string id) => BookPathIn(dataPath, id);

    /// <summary>Where books are installed when no loader has been initialized: the persistent data folder + "/files".</summary>
    internal static string DefaultDataPath => Application.persistentDataPath + "/files";

    /// <summary>The folder of <paramref name="book"/> under the data folder <paramref name="dataFolder"/>.</summary>
    internal static string BookPathIn(string dataFolder, IDownloadable book) => BookPathIn(dataFolder, book.Id.ToString(CultureInfo.InvariantCulture));

    private static string BookPathIn(string dataFolder, string id) => dataFolder + "/" + id;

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
        string validatorKey = DownloadingValidatorKey(book.Id);
        Prefs.Data store = Preferences.DefaultStore;
        if (store.HasKey(key) || store.HasKey(archiveKey) || store.HasKey(validatorKey))
        {
            store.DeleteKey(key);
            store.DeleteKey(archiveKey);
            store.DeleteKey(validatorKey);
            store.Save();
        }

        book.UpdateDownloadProgress(false, 0f, 0f);
    }

    internal static string DownloadingVersionKey(int id) => "downloading-version-" + id.ToString(CultureInfo.InvariantCulture);

    // The server path of the archive a partial download came from: it resumes only from the same archive.
    internal static string DownloadingArchiveKey(int id) => "downloading-archive-" + id.ToString(CultureInfo.InvariantCulture);

    // The entity tag or date of the server copy the partial archive was fetched from: it resumes only from that copy.
    internal static string DownloadingValidatorKey(int id) => "downloading-validator-" + id.ToString(CultureInfo.InvariantCulture);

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

    private static void UnzipWork(string zipFile, string outDirectory, UnzipState state, MainThreadQueue queue, Action<string> onMessage, Func<string, long> freeSpace)
    {
        try
        {
            ZipUtil.Unzip(zipFile, outDirectory, message => queue.Post(() => onMessage(message)), freeSpace);
            File.Delete(zipFile);
            state.progress = 1f;
        }
        catch (Exception e)
        {
            Log.Error("AssetsManager: unpacking " + zipFile + " failed: " + e.Message);
            state.error = e is NotEnoughDiskSpaceException ? Error.NOT_ENOUGH_DISK_SPACE : Error.INVALID_ARCHIVE;
            state.failed = true;
            DeleteFolder(outDirectory);

            // A damaged or refused archive would only fail again: the next attempt fetches it anew. An archive
            // that did not fit is sound and waits for the space to be freed.
            if (e is InvalidDataException)
            {
                DeleteFile(zipFile);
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
        TransferJob job,
        string file,
        Action<float, float>? onProgress,
        Action? onComplete,
        Action<Error> onFail,
        Action? onCancel)
    {
        var transfer = new ArchiveTransfer(job.url, file, transferClient);
        MainThreadQueue queue = Engine.MainThread;
        Action<string?> heard = v => queue.Post(() =>
        {
            job.validator = v;
            Safe(() => job.onValidator?.Invoke(v), "download validator");
        });
        CancellationToken token = job.token;
        Task<ArchiveTransfer.Outcome> work = token.IsCancellationRequested
            ? Task.FromResult(ArchiveTransfer.Outcome.Cancelled)
            : Task.Run(() => transfer.RunAsync(job.validator, heard, token), CancellationToken.None);

        while (!work.IsCompleted && !token.IsCancellationRequested)
        {
            long total = transfer.Total;
            if (total > 0)
            {
                // The last bytes are on disk a moment before the worker closes the file and answers; until then
                // the download is not over, so its progress stays short of the unpack's share.
                float f = (float)Math.Min(0.999, (double)transfer.Written / total);
                float size = Math.Min(transfer.PieceStart + DOWNLOAD_CHUNK_SIZE - 1, total) / BytesPerMiB;
                Safe(() => onProgress?.Invoke(f, size), "download progress");
            }

            yield return null;
        }

        ArchiveTransfer.Outcome outcome = ArchiveTransfer.Outcome.Cancelled;
        try
        {
            // Once cancelled the worker stops at its next read; the file is closed before the answer.
            if (work.Wait(TimeSpan.FromSeconds(10)))
            {
                outcome = work.Result;
            }
        }
        catch (AggregateException e)
        {
            Log.Exception(e.InnerException ?? e, "AssetsManager download " + job.url);
            outcome = ArchiveTransfer.Outcome.ConnectionFailed;
        }

        if (token.IsCancellationRequested)
        {
            outcome = ArchiveTransfer.Outcome.Cancelled;
        }

        switch (outcome)
        {
            case ArchiveTransfer.Outcome.Complete:
                // A transfer can end between two frames; its progress reaches the end all the same.
                Safe(() => onProgress?.Invoke(1f, Math.Max(0, transfer.Total) / BytesPerMiB), "download progress");
                Safe(onComplete, "download completion");
                break;
            case ArchiveTransfer.Outcome.Cancelled:
                Safe(onCancel, "download cancel");
                break;
            case ArchiveTransfer.Outcome.WriteFailed:
                onFail(transfer.DiskFull ? Error.NOT_ENOUGH_DISK_SPACE : Error.DISK_WRITE_ERROR);
                break;
            default:
                onFail(Error.INVALID_CONNECTION);
                break;
        }
    }

    private IEnumerator UnzipRoutine(
        string zipFile,
        string outDirectory,
        Action<float>? onProgress,
        Action? onComplete,
        Action<Error>? onFail)
    {
        // Once the transfer is over the install runs to its end; a cancel now has no effect.
        DeleteFolder(outDirectory);
        var state = new UnzipState();
        ZipUtil.Prepare();
        MainThreadQueue queue = Engine.MainThread;
        Func<string, long> freeSpace = freeSpaceProbe ?? ZipUtil.FreeSpaceAt;
        ThreadPool.QueueUserWorkItem(_ => UnzipWork(zipFile, outDirectory, state, queue, UnzipProgressCallback, freeSpace));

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
            onFail?.Invoke(state.error);
        }
        else
        {
            onComplete?.Invoke();
        }
    }

    /// <summary>Turns a parameter table's cancel flag into a token, looked at once a frame until the operation ends.</summary>
    private CancelFlag WatchCancelFlag(IDictionary<string, object?> mutableParams)
    {
        ArgumentNullException.ThrowIfNull(mutableParams);
        var flag = new CancelFlag();
        IEnumerator Watch()
        {
            while (!flag.Ended)
            {
                if (mutableParams.TryGetValue(CANCEL_KEY, out object? cancel) && cancel is true)
                {
                    flag.Cancel();
                    yield break;
                }

                yield return null;
            }
        }

        if (mutableParams.TryGetValue(CANCEL_KEY, out object? already) && already is true)
        {
            flag.Cancel();
        }
        else
        {
            StartCoroutine(Watch());
        }

        return flag;
    }

    /// <summary>What one download (with its retries) carries from attempt to attempt.</summary>
    private sealed class TransferJob(string url, CancellationToken token)
    {
        public readonly string url = url;
        public readonly CancellationToken token = token;

        /// <summary>The validator of the server copy the file's bytes came from; null when unknown.</summary>
        public string? validator;

        /// <summary>Told on the main thread whenever the validator in force changes.</summary>
        public Action<string?>? onValidator;
    }

    /// <summary>A cancellation token fed by a parameter table's flag; the watch ends with the operation.</summary>
    private sealed class CancelFlag
    {
        private readonly CancellationTokenSource source = new();

        public CancellationToken Token => source.Token;

        public bool Ended { get; private set; }

        public void Cancel() => source.Cancel();

        public Action? Ending(Action? then) => () =>
        {
            Ended = true;
            then?.Invoke();
        };

        public Action<T>? Ending<T>(Action<T>? then) => value =>
        {
            Ended = true;
            then?.Invoke(value);
        };
    }

    /// <summary>What the unpack worker publishes: progress and failed are written before done, and read after it.</summary>
    private sealed class UnzipState
    {
        public float progress;
        public bool failed;
        public Error error;
        private int done;

        public bool Done => Volatile.Read(ref done) != 0;

        public void MarkDone() => Volatile.Write(ref done, 1);
    }
}
