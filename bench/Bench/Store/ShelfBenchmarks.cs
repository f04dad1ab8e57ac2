using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BookStore;
using BookStore.UI.Menu;
using ContentServer;
using FabletStandartAssets;
using Platform.Backends;
using Platform.Core;
using Platform.UI;
using StoreController = BookStore.BookStore;

namespace Bench.Store;

/// <summary>
/// One frame of the real store and menu scene, headless, while the shelf scrolls by a few units a frame, for
/// catalogues of 10, 1,000 and 10,000 titles: the frame's cost should not grow with the catalogue. Set-up prints
/// how long the shelf took to appear (start of the store's scene to the first frame with tiles) and the managed
/// memory held with the shelf shown. The 10-title row is the baseline: the same scene and work with a small shelf.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class ShelfBenchmarks
{
    private string root = string.Empty;
    private ContentHost host = null!;
    private Engine engine = null!;
    private RectTransform content = null!;
    private float direction = 1f;

    [Params(10, 1000, 10000)]
    public int Titles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ToStandardError = false;
        root = Path.Combine(Path.GetTempPath(), "shelf-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "server"));
        host = ContentHost.StartAsync(new ContentServerOptions { Root = Path.Combine(root, "server") }).GetAwaiter().GetResult();
        engine = new Engine(new EngineOptions { Backends = BackendSet.CreateHeadless(), Paths = AppPaths.UnderRoot(Path.Combine(root, "app")) });
        engine.MakeCurrent();
        string packaged = Path.Combine(root, "app", "content");
        Directory.CreateDirectory(packaged);
        File.WriteAllBytes(Path.Combine(packaged, "data.bor"), Catalogue(Titles));
        Preferences.Language = "en";
        Preferences.AppVersionOnPlistUpdated = Application.version;
        SceneManager.Register(StoreController.SCENE_NAME, _ => BookStoreScene.Build(host.BaseUrl, string.Empty, reportsEnabled: false));
        SceneManager.Register(MenuScene.SCENE_NAME, _ => MenuScene.Build());

        long before = GC.GetTotalMemory(true);
        var clock = Stopwatch.StartNew();
        SceneManager.LoadScene(StoreController.SCENE_NAME);
        BooksWindow? window = null;
        for (int i = 0; i < 100_000 && window?.books is not { Count: > 0 }; i++)
        {
            engine.Step(1f / 60f);
            window = MenuManager.Instance?.GetWindow(WindowType.BooksWindow) as BooksWindow;
            if (window?.books is not { Count: > 0 })
            {
                Thread.Sleep(1);
            }
        }

        clock.Stop();
        content = window!.scroll!.content!;
        long after = GC.GetTotalMemory(true);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "// {0} titles: shelf shown after {1:F0} ms, {2} tiles, managed memory {3:F1} MiB more",
            Titles, clock.Elapsed.TotalMilliseconds, window.books!.Count, (after - before) / 1048576.0));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(root, recursive: true);
    }

    [Benchmark(Description = "frame while the shelf scrolls")]
    public void ScrollingFrame()
    {
        // Back and forth over the first screens, so every iteration crosses row boundaries.
        float y = content.anchoredPosition.Y + (direction * 23f);
        if (y > 3000f || y < 0f)
        {
            direction = -direction;
        }

        content.anchoredPosition = new Vector2(content.anchoredPosition.X, y);
        engine.Step(1f / 60f);
    }

    private static byte[] Catalogue(int titles)
    {
        var books = new List<BorValue>();
        for (int i = 1; i <= titles; i++)
        {
            books.Add(new BorMap
            {
                ["id"] = i,
                ["title"] = "Book " + i.ToString(CultureInfo.InvariantCulture),
                ["description"] = string.Empty,
                ["version"] = 1,
                ["images_version"] = 1,
                ["project_type"] = "book",
                ["screens_count"] = 0,
                ["brand"] = 0,
            });
        }

        return BOR.Encode(new BorMap { ["languages"] = new BorMap { ["en"] = new BorMap { ["books"] = books } } });
    }
}
