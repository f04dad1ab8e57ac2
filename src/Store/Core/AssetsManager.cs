using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using BookStore.Structure;
using FabletStandartAssets;
using Platform.Core;
using Platform.Net;

namespace BookStore;

/// <summary>
/// The store's content loader: owns every transfer the store makes. This part holds the folders, the server
/// address (with the optional configuration fetch), the request queue that every load passes through, and the
/// catalogue fetch with its cache. Resource loading and book installation add their operations in their own files.
/// </summary>
public sealed partial class AssetsManager : Behaviour, IBookFiles
{
    /// <summary>Book downloads run one at a time.</summary>
    public const int SIMULTANEOUS_DOWNLOADS_COUNT = 1;

    /// <summary>Queued requests started and unfinished above this hold the queue.</summary>
    public const int MAX_LOADING_COUNT = 50;

    /// <summary>Network requests in flight above this hold a network request.</summary>
    public const int MAX_ACTIVE_LOADING_COUNT = 20;

    /// <summary>Repeats of a failed network request (so at most five attempts in all).</summary>
    public const int MAX_RETRIES = 4;

    /// <summary>Address of the server configuration document (a setting; may be empty).</summary>
    public string m_FetchUrl = string.Empty;

    /// <summary>The content server's base URL (a setting), without a trailing "/".</summary>
    public string m_DefaultUrl = string.Empty;

    /// <summary>Base URL received from the configuration document, persisted under "cached_url".</summary>
    public string? cachedUrl;

    /// <summary>The store controller (a setting).</summary>
    public BookStore? bookStore;

    /// <summary>The application's read-only packaged content folder.</summary>
    public string streamingPath = string.Empty;

    /// <summary>The engine's temporary cache folder + "/cache".</summary>
    public string cachePath = string.Empty;

    /// <summary>The engine's persistent data folder + "/files": installed books.</summary>
    public string dataPath = string.Empty;

    /// <summary>The preference store "assets": the cached URL and the resource cache versions.</summary>
    public Prefs.Data? prefs;

    /// <summary>Network requests in flight.</summary>
    public int activeLoadingCount;

    /// <summary>Requests started by the queue and not finished.</summary>
    public int loadingCount;

    /// <summary>Requests waiting for the queue.</summary>
    public readonly Queue<IEnumerator> loadQueue = new();

    /// <summary>The running queue routine, or null.</summary>
    public Coroutine? loadQueueRoutine;

    private int _downloadsInProgress;

    /// <summary>The server base URL: the configured one when received, otherwise <see cref="m_DefaultUrl"/>.</summary>
    public string MainUrl => !string.IsNullOrEmpty(cachedUrl) ? cachedUrl : m_DefaultUrl;

    /// <summary>Book downloads running now.</summary>
    public int DownloadsInProgress
    {
        get => _downloadsInProgress;
        internal set => _downloadsInProgress = value;
    }

    /// <summary>Prepares folders and preferences and starts the configuration fetch.</summary>
    public void Initialize()
    {
        prefs = new Prefs.Data("assets", false, Application.persistentDataPath);
        prefs.Load();
        streamingPath = Application.streamingAssetsPath;
        cachePath = Application.temporaryCachePath + "/cache";
        dataPath = DefaultDataPath;
        CreateFolder(cachePath);
        CreateFolder(dataPath);
        cachedUrl = prefs.Get<string?>("cached_url", null);
        _downloadsInProgress = 0;

        if (!string.IsNullOrEmpty(m_FetchUrl))
        {
            LoadRemote(m_FetchUrl, OnConfiguration, highPriority: true);
        }
    }

    /// <summary>
    /// Loads <paramref name="path"/> (a local path, a "jar:" location or a network URL) and answers exactly once
    /// with the finished request, which may carry an error, or with null when there was no network. The receiver
    /// owns the request. High priority starts at once, outside the queue.
    /// </summary>
    public void LoadRemote(string path, Action<WebRequest?>? onComplete, bool highPriority = false)
    {
        path ??= string.Empty;
        if (!isActiveAndEnabled)
        {
            // Its routines cannot run; an answer that never comes would hang the caller.
            Log.Warning("AssetsManager is inactive; " + path + " is not loaded");
            Answer(onComplete, null, path);
            return;
        }

        if (highPriority)
        {
            StartCoroutine(LoadRemoteRoutine(path, onComplete, fromQueue: false));
            return;
        }

        loadQueue.Enqueue(LoadRemoteRoutine(path, onComplete, fromQueue: true));
        if (loadQueueRoutine is null)
        {
            Coroutine routine = StartCoroutine(LoadQueueRoutine());
            loadQueueRoutine = routine.isRunning ? routine : null;
        }
    }

    /// <summary>
    /// Fetches the catalogue: first the cached (or else packaged) copy, then the server copy. Answers once or
    /// twice: the local copy (updated false) and, when the server's differs and parses, the new catalogue
    /// (updated true, after it replaced the cache); or one null answer when nothing usable was found. With
    /// <paramref name="forceReload"/> only the server copy can answer.
    /// </summary>
    public void LoadData(Action<Data?, bool, string>? onUpdate, bool forceReload)
    {
        var error = new StringBuilder(MainUrl + "/data.bor\n");
        bool answered = false;
        byte[]? localBytes = null;

        string cached = cachePath + "/data.bor";
        string local = File.Exists(cached) ? cached : streamingPath + "/data.bor";

        void Reply(Data? data, bool updated)
        {
            try
            {
                onUpdate?.Invoke(data, updated, error.ToString());
            }
            catch (Exception e)
            {
                Log.Exception(e, "AssetsManager.LoadData answer");
            }
        }

        void OnServerCopy(WebRequest? request)
        {
            try
            {
                byte[]? bytes = null;
                if (request is not null && request.error is not null)
                {
                    error.Append(request.error).Append('\n');
                }
                else if (request is not null)
                {
                    bytes = request.data;
                }

                if (bytes is { Length: > 0 })
                {
                    if (localBytes is not null && bytes.AsSpan().SequenceEqual(localBytes))
                    {
                        return;
                    }

                    if (Data.Parse(bytes) is { } data)
                    {
                        WriteCache(cached, bytes);
                        Reply(data, true);
                        return;
                    }

                    error.Append("The server copy is not a catalogue\n");
                }

                if (!answered)
                {
                    Reply(null, true);
                }
            }
            finally
            {
                request?.Dispose();
            }
        }

        void OnLocalCopy(WebRequest? request)
        {
            try
            {
                if (request is null || request.error is not null || forceReload)
                {
                    if (request?.error is { } text)
                    {
                        error.Append(text).Append('\n');
                    }
                }
                else
                {
                    localBytes = request.data;
                    Data? data = localBytes is { Length: > 0 } ? Data.Parse(localBytes) : null;
                    answered = true;
                    Reply(data, false);
                }
            }
            finally
            {
                request?.Dispose();
            }

            string url = MainUrl + "/data.bor?t=" + DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture);
            LoadRemote(url, OnServerCopy);
        }

        LoadRemote(local, OnLocalCopy);
    }

    protected override void OnEnable()
    {
        if (loadQueue.Count > 0 && loadQueueRoutine is null)
        {
            loadQueueRoutine = StartCoroutine(LoadQueueRoutine());
        }
    }

    protected override void OnDisable()
    {
        // Disabling stops every routine: nothing is in flight any more, and the queue restarts when enabled.
        loadQueueRoutine = null;
        activeLoadingCount = 0;
        loadingCount = 0;
        prefs?.Save();
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (pause)
        {
            prefs?.Save();
        }
    }

    private static void Answer(Action<WebRequest?>? onComplete, WebRequest? request, string path)
    {
        if (onComplete is null)
        {
            request?.Dispose();
            return;
        }

        try
        {
            onComplete(request);
        }
        catch (Exception e)
        {
            Log.Exception(e, "AssetsManager answer for " + path);
        }
    }

    private static void CreateFolder(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("AssetsManager: cannot create " + folder + ": " + e.Message);
        }
    }

    private static void WriteCache(string path, byte[] bytes)
    {
        // Through a temporary file, so a cut write never leaves a half catalogue to be read at the next start.
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);

                // On the disk before the rename: a power loss must not leave the new name on unwritten bytes.
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("AssetsManager: cannot write the cached catalogue " + path + ": " + e.Message);
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                Log.Warning("AssetsManager: cannot remove " + temp + ": " + cleanup.Message);
            }
        }
    }

    private void OnConfiguration(WebRequest? request)
    {
        using (request)
        {
            string? text = request?.text;
            if (text is null)
            {
                return;
            }

            if (request!.error is not null)
            {
                Log.Warning("AssetsManager: configuration " + m_FetchUrl + ": " + request.error);
                return;
            }

            try
            {
                using JsonDocument doc = JsonDocument.Parse(text);
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("url", out JsonElement url))
                {
                    if (url.ValueKind == JsonValueKind.String && IsServerUrl(url.GetString()))
                    {
                        cachedUrl = url.GetString();
                    }
                    else
                    {
                        Log.Warning("AssetsManager: the configuration's \"url\" is not an http or https address; ignored");
                    }
                }
            }
            catch (JsonException e)
            {
                Log.Warning("AssetsManager: the configuration document is not JSON: " + e.Message);
            }

            prefs?.Set("cached_url", cachedUrl);
        }
    }

    // The received address becomes the base of every later request; only a web server may take that place.
    private static bool IsServerUrl(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private IEnumerator LoadQueueRoutine()
    {
        yield return null;
        while (true)
        {
            if (loadQueue.Count == 0)
            {
                loadQueueRoutine = null;
                yield break;
            }

            if (loadingCount > MAX_LOADING_COUNT)
            {
                yield return null;
                continue;
            }

            loadingCount++;
            StartCoroutine(loadQueue.Dequeue());
        }
    }

    private IEnumerator LoadRemoteRoutine(string path, Action<WebRequest?>? onComplete, bool fromQueue)
    {
        bool local = (path.Length > 0 && path[0] == '/') || (path.Length > 1 && path[1] == ':');
        string location = path;
        if (local)
        {
            location = "file://" + path;
        }
        else if (path.StartsWith("jar:", StringComparison.Ordinal))
        {
            local = true;
            location = path.Replace("assets//", "assets/", StringComparison.Ordinal);
        }

        WebRequest? request = null;
        if (local)
        {
            request = WebRequest.Get(location, Engine.MainThread);
            request.SendWebRequest();
            while (!request.isDone)
            {
                yield return null;
            }
        }
        else if (Application.internetReachability != NetworkReachability.NotReachable)
        {
            while (activeLoadingCount > MAX_ACTIVE_LOADING_COUNT)
            {
                yield return null;
            }

            activeLoadingCount++;
            int retries = 0;
            while (true)
            {
                request = WebRequest.Get(location, Engine.MainThread);
                request.SendWebRequest();
                while (!request.isDone)
                {
                    yield return null;
                }

                if (request.error is null || retries >= MAX_RETRIES)
                {
                    break;
                }

                retries++;
                request.Dispose();
            }

            activeLoadingCount--;
        }

        Answer(onComplete, request, path);
        if (fromQueue)
        {
            loadingCount--;
        }
    }
}
