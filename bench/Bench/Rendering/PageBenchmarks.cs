using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Core;
using Platform.Raylib;
using Raylib_cs;
using Player = Fablet.Player;
using RL = Raylib_cs.Raylib;

namespace Bench.Rendering;

/// <summary>
/// One frame of the sample page that draws the most quads, opened by the player (engine step and present),
/// against the same quads drawn with raw Raylib calls: the same count and window rectangles, and as many
/// textures of the same sizes.
/// The "FPS ratio" column (raw mean / player mean) is the figure that matters; the goal is 0.8 or more.
/// Needs a display: run under <c>xvfb-run -a</c> with LIBGL_ALWAYS_SOFTWARE=1.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(FramesPerSecondConfig))]
public class PageBenchmarks
{
    private readonly string temp = Path.Combine(Path.GetTempPath(), "page-bench-" + Guid.NewGuid().ToString("N"));
    private RaylibHost? host;
    private Engine? engine;
    private HeaviestPage? page;
    private (Raylib_cs.Texture2D Texture, Rectangle Source, Rectangle Target)[] rawQuads = [];
    private readonly Dictionary<int, Raylib_cs.Texture2D> rawTextures = [];

    [GlobalSetup(Target = nameof(PlayerPage))]
    public void SetupPlayer() => Guard(() =>
    {
        page = Prepare();
        host = new RaylibHost(SamplePages.WindowWidth, SamplePages.WindowHeight, "Page benchmark");
        engine = new Engine(new EngineOptions { Backends = host.Backends, Paths = AppPaths.UnderRoot(Path.Combine(temp, "state")) });
        engine.Clock.targetFrameRate = 100000;
        Player player = SamplePages.Open(engine, page.Book, page.Project);
        SamplePages.ShowPage(engine, player, page.PageIndex);
        if (player.GetCurrentPageIndex() != page.PageIndex)
        {
            throw new InvalidOperationException("The player did not stay on page " + page.PageIndex);
        }

        Console.WriteLine("// page " + page.Book + " #" + page.PageIndex + " \"" + page.PageName + "\": " + page.Quads.Count + " quads");
    });

    [GlobalSetup(Target = nameof(RawRaylib))]
    public void SetupRaw() => Guard(() =>
    {
        page = Prepare();
        host = new RaylibHost(SamplePages.WindowWidth, SamplePages.WindowHeight, "Page benchmark");

        // The engine only sets the frame pacing the player run gets; it draws nothing here.
        engine = new Engine(new EngineOptions { Backends = host.Backends, Paths = AppPaths.UnderRoot(Path.Combine(temp, "state")) });
        engine.Clock.targetFrameRate = 100000;
        engine.Step(SamplePages.Dt);

        rawQuads = new (Raylib_cs.Texture2D, Rectangle, Rectangle)[page.Quads.Count];
        for (int i = 0; i < rawQuads.Length; i++)
        {
            RecordedQuad q = page.Quads[i];
            // One texture for each the page samples, of its size, so draws batch (or not) as the page's do.
            if (!rawTextures.TryGetValue(q.Texture, out Raylib_cs.Texture2D t))
            {
                Image image = RL.GenImageChecked(q.TextureWidth, q.TextureHeight, 16, 16, Raylib_cs.Color.White, Raylib_cs.Color.Gray);
                t = RL.LoadTextureFromImage(image);
                RL.UnloadImage(image);
                RL.SetTextureFilter(t, TextureFilter.Bilinear);
                rawTextures[q.Texture] = t;
            }

            rawQuads[i] = (t, new Rectangle(0, 0, q.TextureWidth, q.TextureHeight), new Rectangle(q.Screen.x, q.Screen.y, q.Screen.width, q.Screen.height));
        }

        Console.WriteLine("// raw: " + rawQuads.Length + " quads, " + rawTextures.Count + " textures");
    });

    [Benchmark(Description = "Player: heaviest sample page")]
    public void PlayerPage() => engine!.Step(SamplePages.Dt);

    [Benchmark(Baseline = true, Description = "Raw Raylib: same quads")]
    public void RawRaylib()
    {
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        foreach (var (texture, source, target) in rawQuads)
        {
            RL.DrawTexturePro(texture, source, target, Vector2.Zero, 0f, Raylib_cs.Color.White);
        }

        RL.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (Raylib_cs.Texture2D t in rawTextures.Values)
        {
            RL.UnloadTexture(t);
        }

        rawTextures.Clear();
        engine?.Dispose();
        host?.Dispose();
        try
        {
            Directory.Delete(temp, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // BenchmarkDotNet skips the clean-up when a set-up throws; the temporary books would stay behind.
    private void Guard(Action setup)
    {
        try
        {
            setup();
        }
        catch
        {
            Cleanup();
            throw;
        }
    }

    private HeaviestPage Prepare()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException(
                "PageBenchmarks needs a display: run it as xvfb-run -a env LIBGL_ALWAYS_SOFTWARE=1 dotnet run -c Release --project bench/Bench -- --filter '*Page*'");
        }

        Log.ToStandardError = false;
        var books = SamplePages.BuildBooks(Path.Combine(temp, "books"));
        return SamplePages.FindHeaviest(books, Path.Combine(temp, "probe"));
    }
}
