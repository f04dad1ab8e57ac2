using System.IO.Compression;
using BookStore.Media;
using BookStore.Switching;
using BookTool.Preview;
using Fablet;
using Platform.Core;

namespace App;

/// <summary>
/// Opens one book in the player without the store, for authors: a book source folder (built here, in one
/// language) or a built book (a project folder, a "book build" output folder or one of its archives). With
/// watching on, a change under the source's folder rebuilds the book and reloads it on the page being shown, in
/// the same reading mode.
/// </summary>
internal sealed class BookPreview : IDisposable
{
    public const string SceneName = "Preview";

    /// <summary>Quiet time after the last change before a rebuild starts (editors write a file in several steps).</summary>
    private static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(120);

    private readonly string path;
    private readonly string language;
    private readonly string workDir;
    private readonly PreviewBuilder builder = new();
    private readonly object gate = new();
    private FileSystemWatcher? watcher;
    private Timer? pending;
    private bool building;
    private bool again;
    private Engine? engine;

    private BookPreview(string path, string language, string workDir)
    {
        this.path = path;
        this.language = language;
        this.workDir = workDir;
    }

    /// <summary>The project folder the player opens.</summary>
    public string ProjectFolder => Path.Combine(workDir, "project");

    public bool IsSource => PreviewBuilder.IsSource(path);

    /// <summary>Rebuilds finished (for tests and the log): each one counts, failed or not.</summary>
    public int Rebuilds { get; private set; }

    /// <summary>The last build's error, or null after a good build.</summary>
    public string? LastError { get; private set; }

    /// <summary>Prepares the book at <paramref name="path"/>; a source is built at once. Throws <see cref="PreviewException"/> when it cannot be opened.</summary>
    public static BookPreview Prepare(string path, string? language, string cacheDir)
    {
        path = Path.GetFullPath(path);
        if (!Directory.Exists(path) && !File.Exists(path))
        {
            throw new PreviewException(path + ": not found");
        }

        string work = Path.Combine(cacheDir, "preview", Path.GetFileName(Path.TrimEndingDirectorySeparator(path)));
        Directory.CreateDirectory(work);
        bool source = PreviewBuilder.IsSource(path);
        string chosen = language ?? (source ? PreviewBuilder.Languages(path)[0] : "en");
        var preview = new BookPreview(path, chosen, work);
        if (source)
        {
            preview.builder.Build(path, chosen, preview.ProjectFolder);
        }
        else
        {
            preview.Unpack();
        }

        return preview;
    }

    /// <summary>Registers the preview scene with <paramref name="engine"/>; returns its name.</summary>
    public string Register(Engine engine, bool watch)
    {
        this.engine = engine;
        engine.Scenes.Register(SceneName, _ =>
        {
            engine.ClearColor = new Color(0f, 0f, 0f);
            Player player = PlayerScene.Build();
            Bind(player.playerStoreBinding!, engine);
            player.locale = language;
            Open(player, null);
        });

        if (watch)
        {
            if (!IsSource)
            {
                Log.Warning("--watch needs a book source folder; " + path + " is a built book and is not watched");
            }
            else
            {
                Watch();
            }
        }

        return SceneName;
    }

    /// <summary>Rebuilds now and reloads the book (what a change under the source does after it settles).</summary>
    public void RebuildNow()
    {
        lock (gate)
        {
            if (building)
            {
                again = true;
                return;
            }

            building = true;
        }

        Task.Run(() =>
        {
            while (true)
            {
                var watch = System.Diagnostics.Stopwatch.StartNew();
                string? error = null;
                try
                {
                    builder.Build(path, language, ProjectFolder);
                }
                catch (Exception e) when (e is PreviewException or IOException or UnauthorizedAccessException)
                {
                    error = e.Message;
                }

                double ms = watch.Elapsed.TotalMilliseconds;
                engine?.MainThread.Post(() => AfterBuild(error, ms));
                lock (gate)
                {
                    if (!again)
                    {
                        building = false;
                        return;
                    }

                    again = false;
                }
            }
        });
    }

    public void Dispose()
    {
        watcher?.Dispose();
        pending?.Dispose();
    }

    private void AfterBuild(string? error, double ms)
    {
        if (error is not null)
        {
            // The book on screen stays as it was; the author fixes the source and saves again.
            Rebuilds++;
            LastError = error;
            Log.Error("The book was not rebuilt: " + error);
            return;
        }

        Player? player = PlayerScene.Current;
        if (player is { busy: true } or { loading: true })
        {
            // A load or a page turn is under way; the reload waits for it.
            Task.Delay(50).ContinueWith(_ => engine?.MainThread.Post(() => AfterBuild(error, ms)), TaskScheduler.Default);
            return;
        }

        Rebuilds++;
        LastError = null;
        Log.Info("Rebuilt " + path + " in " + ms.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " ms; reloading");
        if (player is null)
        {
            return;
        }

        Dictionary<string, object>? state = player.state is null ? null : new Dictionary<string, object>(player.state);
        player.Unload(() => Open(player, state));
    }

    private void Open(Player player, Dictionary<string, object>? state)
    {
        player.Load(
            "preview",
            ProjectFolder,
            () => Log.Info("Opened " + path + " (" + language + ")"),
            error => Log.Error("The book did not open: " + error),
            state);
    }

    private static void Bind(PlayerStoreBinding binding, Engine engine)
    {
        binding.isRated += static () => true;
        binding.onSwitchBackToStore += engine.App.Quit;
        binding.GetTexture2DFromWebP += WebPTextures.FromRequest;
        binding.GetOpusAudioClip += OpusCtrl.GetOpusAudioClip;
        binding.GetVideoPlayer += static go => go.AddComponent<VideoCtrl>().Initialize();
    }

    private void Watch()
    {
        // A library's books share fragments from the library folder; a book on its own is only its folder.
        string root = PreviewBuilder.SourceRoot(path);
        if (root == Path.GetDirectoryName(path))
        {
            root = path;
        }

        watcher = new FileSystemWatcher(root) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.Size };
        FileSystemEventHandler changed = (_, e) => Changed(e.FullPath);
        watcher.Changed += changed;
        watcher.Created += changed;
        watcher.Deleted += changed;
        watcher.Renamed += (_, e) => Changed(e.FullPath);
        watcher.EnableRaisingEvents = true;
        Log.Info("Watching " + root + " for changes");
    }

    private void Changed(string file)
    {
        // The build's own output and an editor's swap files do not count.
        // Outside the book's folder only the shared fragments count.
        string name = Path.GetFileName(file);
        string ext = Path.GetExtension(name).ToLowerInvariant();
        bool inBook = file.StartsWith(path + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        if (file.StartsWith(workDir, StringComparison.Ordinal) || name.StartsWith('.') || name.EndsWith('~') || ext == ".swp"
            || (!inBook && ext is not (".yaml" or ".yml" or ".json")))
        {
            return;
        }

        lock (gate)
        {
            pending ??= new Timer(_ => RebuildNow());
            pending.Change(Settle, Timeout.InfiniteTimeSpan);
        }
    }

    // A built book: a project folder as it is, else a "book build" output's project folder or archive.
    private void Unpack()
    {
        if (Directory.Exists(path) && (File.Exists(Path.Combine(path, "out.datalzf")) || File.Exists(Path.Combine(path, "out.data"))))
        {
            CopyFolder(path, ProjectFolder);
            return;
        }

        string projects = Path.Combine(path, "projects");
        string? folder = Directory.Exists(projects) ? Directory.EnumerateDirectories(projects).Order(StringComparer.Ordinal).FirstOrDefault(d => d.Contains("-" + language + "-", StringComparison.Ordinal)) ?? Directory.EnumerateDirectories(projects).Order(StringComparer.Ordinal).FirstOrDefault() : null;
        if (folder is not null)
        {
            CopyFolder(folder, ProjectFolder);
            return;
        }

        string files = Path.Combine(path, "files");
        string? zip = File.Exists(path) && path.EndsWith(".zip", StringComparison.OrdinalIgnoreCase) ? path
            : Directory.Exists(files) ? Directory.EnumerateFiles(files, "*.zip").Order(StringComparer.Ordinal).FirstOrDefault() : null;
        if (zip is null)
        {
            throw new PreviewException(path + ": neither a book source (book.yaml), a project folder (out.datalzf) nor a built book (projects/ or files/*.zip)");
        }

        if (Directory.Exists(ProjectFolder))
        {
            Directory.Delete(ProjectFolder, recursive: true);
        }

        try
        {
            // Entries are checked to stay inside the folder, so a hostile archive cannot write elsewhere.
            ZipFile.ExtractToDirectory(zip, ProjectFolder);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            throw new PreviewException(zip + ": " + e.Message);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        if (Directory.Exists(to))
        {
            Directory.Delete(to, recursive: true);
        }

        Directory.CreateDirectory(to);
        foreach (string file in Directory.EnumerateFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
    }
}
