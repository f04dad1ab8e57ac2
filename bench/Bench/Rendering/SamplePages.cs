using System.CommandLine;
using BookStore.Switching;
using BookTool;
using Platform.Backends;
using Platform.Backends.Headless;
using Platform.Core;
using Player = Fablet.Player;

namespace Bench.Rendering;

/// <summary>
/// Builds the sample books from "content/" with the book tool into a temporary folder and finds the page that
/// draws the most quads, by opening every page of every book once on the headless device.
/// </summary>
internal static class SamplePages
{
    public const int WindowWidth = 1280;
    public const int WindowHeight = 800;
    public const string PreferredLocale = "en";
    public const float Dt = 1f / 60f;

    /// <summary>The content sources above the running program (the benchmark runs from a folder under bin/).</summary>
    public static string ContentFolder()
    {
        foreach (string start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "content", "catalog.yaml")))
                {
                    return Path.Combine(d.FullName, "content");
                }
            }
        }

        throw new InvalidOperationException("content/catalog.yaml not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Builds every book under content/books into <paramref name="outDir"/> and returns the unpacked project
    /// folder of each at full resolution, keyed by book folder name.
    /// </summary>
    public static SortedDictionary<string, BookProject> BuildBooks(string outDir)
    {
        string content = ContentFolder();
        var root = new RootCommand("book tool");
        ContentCommands.AddTo(root);
        var folders = new SortedDictionary<string, BookProject>(StringComparer.Ordinal);
        TextWriter stdout = Console.Out;

        // The tool lists every archive it writes; that is noise in a benchmark log.
        Console.SetOut(TextWriter.Null);
        try
        {
            foreach (string book in Directory.EnumerateDirectories(Path.Combine(content, "books")).Order(StringComparer.Ordinal))
            {
                string name = Path.GetFileName(book);
                string target = Path.Combine(outDir, name);
                int rc = root.Parse(["book", "build", book, target, "--folders", "--root", content]).Invoke();
                if (rc != 0)
                {
                    throw new InvalidOperationException("book build " + name + " failed with " + rc);
                }

                folders[name] = FullResolutionProject(Path.Combine(target, "projects"));
            }
        }
        finally
        {
            Console.SetOut(stdout);
        }

        return folders;
    }

    /// <summary>Opens every page of every book headless and returns the one whose frame has the most quads (the first on a tie).</summary>
    public static HeaviestPage FindHeaviest(IReadOnlyDictionary<string, BookProject> books, string stateRoot)
    {
        HeaviestPage? best = null;
        foreach (var (name, book) in books)
        {
            var recorder = new DrawRecorder(new HeadlessGraphicsDevice(), WindowHeight);
            var backends = new BackendSet(new HeadlessWindow(WindowWidth, WindowHeight), recorder, new HeadlessInputDevice());
            using var engine = new Engine(new EngineOptions { Backends = backends, Paths = AppPaths.UnderRoot(Path.Combine(stateRoot, name)) });
            Player player = Open(engine, name, book);
            int pages = player.project!.pages.Count;
            for (int page = 0; page < pages; page++)
            {
                ShowPage(engine, player, page);
                if (best is null || recorder.LastFrame.Count > best.Quads.Count)
                {
                    best = new HeaviestPage(name, book, page, player.project.pages[page].name, [.. recorder.LastFrame]);
                }
            }
        }

        return best ?? throw new InvalidOperationException("No sample book has a page");
    }

    /// <summary>
    /// Builds the player scene's objects in <paramref name="engine"/> and loads the book, stepping until it is
    /// open; <paramref name="withSound"/> gives it the store's Opus decoding, so its narration plays.
    /// </summary>
    public static Player Open(Engine engine, string id, BookProject book, bool withSound = false)
    {
        engine.MakeCurrent();
        Player player = PlayerScene.Build();
        if (withSound && player.playerStoreBinding is { } binding)
        {
            binding.GetOpusAudioClip += BookStore.Media.OpusCtrl.GetOpusAudioClip;
        }

        player.locale = book.Locale;
        bool done = false;
        Player.Error? error = null;
        player.Load(id, book.Folder, () => done = true, e => { error = e; done = true; });
        StepUntil(engine, () => done && !player.loading && !player.busy, "loading " + id);
        if (error is { } e)
        {
            throw new InvalidOperationException("The book " + id + " did not load: " + e);
        }

        return player;
    }

    /// <summary>Switches to <paramref name="page"/>, waits for the transition and draws two more frames.</summary>
    public static void ShowPage(Engine engine, Player player, int page)
    {
        player.SwitchToPage(page, null);
        StepUntil(engine, () => !player.loading && player.GetCurrentPageIndex() == page, "page " + page);
        engine.Step(Dt);
        engine.Step(Dt);
    }

    private static void StepUntil(Engine engine, Func<bool> done, string what)
    {
        // Files are read on the thread pool, so this waits on them as well as on transitions.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60))
            {
                throw new TimeoutException("Timed out " + what);
            }

            engine.Step(Dt);
            Thread.Yield();
        }
    }

    // Project folders are named like archives: id-platform-language-vesta2017[-quality]. The store on a large
    // screen takes the variant without a quality suffix; WebP variants need the store's decoder. English where
    // the book has it, else its first language.
    private static BookProject FullResolutionProject(string projects)
    {
        BookProject? found = null;
        foreach (string dir in Directory.EnumerateDirectories(projects).Order(StringComparer.Ordinal))
        {
            string[] parts = Path.GetFileName(dir).Split('-');
            if (parts.Length == 4 && parts[1] == "android" && parts[3] == "vesta2017" && (found is null || parts[2] == PreferredLocale))
            {
                found = new BookProject(dir, parts[2]);
            }
        }

        return found ?? throw new InvalidOperationException("No full-resolution project under " + projects);
    }
}
