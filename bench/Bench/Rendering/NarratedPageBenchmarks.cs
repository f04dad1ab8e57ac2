using System.Numerics;
using BenchmarkDotNet.Attributes;
using Fablet.Components;
using Platform.Backends;
using Platform.Core;
using Platform.Raylib;
using Raylib_cs;
using Player = Fablet.Player;
using RL = Raylib_cs.Raylib;

namespace Bench.Rendering;

/// <summary>
/// One frame of the heaviest narrated sample page — bear-forest's talk page: picture, dialogue with its
/// background, speaker picture and narrated line being lit word by word, a title label and a story panel —
/// drawn by the player (engine step with the highlight following the narration, and present), against the
/// same quads drawn with raw Raylib calls: the quads the player drew in that frame, recorded from the real
/// device, each from a texture of the size the player's sampled (glyph quads from textures of the glyph
/// atlas's size). The "FPS ratio" column (raw mean / player mean) is the figure; the goal is 0.8 or more.
/// Needs a display: run under <c>xvfb-run -a</c> with LIBGL_ALWAYS_SOFTWARE=1.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(FramesPerSecondConfig))]
public class NarratedPageBenchmarks
{
    private const string Book = "bear-forest";
    private const string PageName = "Page4";

    private readonly string temp = Path.Combine(Path.GetTempPath(), "narrated-bench-" + Guid.NewGuid().ToString("N"));
    private readonly Dictionary<int, Raylib_cs.Texture2D> rawTextures = [];
    private RaylibHost? host;
    private Engine? engine;
    private DialogueComponent? dialogue;
    private (Raylib_cs.Texture2D Texture, Rectangle Source, Rectangle Target)[] rawQuads = [];

    [GlobalSetup(Target = nameof(PlayerNarratedPage))]
    public void SetupPlayer() => Guard(() => Open(record: false));

    [GlobalSetup(Target = nameof(RawRaylib))]
    public void SetupRaw() => Guard(() =>
    {
        IReadOnlyList<RecordedQuad> quads = Open(record: true);
        rawQuads = new (Raylib_cs.Texture2D, Rectangle, Rectangle)[quads.Count];
        for (int i = 0; i < quads.Count; i++)
        {
            RecordedQuad q = quads[i];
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

        // The player's engine and book go; only the window and the raw textures stay for the baseline.
        engine!.Dispose();
        engine = new Engine(new EngineOptions { Backends = host!.Backends, Paths = AppPaths.UnderRoot(Path.Combine(temp, "raw")) });
        engine.Clock.targetFrameRate = 100000;
        Console.WriteLine("// raw: " + rawQuads.Length + " quads, " + rawTextures.Count + " textures");
    });

    [Benchmark(Description = "Player: narrated page, highlight moving")]
    public void PlayerNarratedPage()
    {
        // A finished talk starts over, so every measured frame has a line being read.
        if (dialogue is { dialogueIndex: < 0 })
        {
            dialogue.Play();
        }

        engine!.Step(SamplePages.Dt);
    }

    [Benchmark(Baseline = true, Description = "Raw Raylib: same quads and glyphs")]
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

    // Opens the talk page in a real window and steps until a line is being lit; with record, the frame's quads.
    private IReadOnlyList<RecordedQuad> Open(bool record)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException(
                "NarratedPageBenchmarks needs a display: run it as xvfb-run -a env LIBGL_ALWAYS_SOFTWARE=1 dotnet run -c Release --project bench/Bench -- --filter '*Narrated*'");
        }

        Log.ToStandardError = false;
        var books = SamplePages.BuildBooks(Path.Combine(temp, "books"));
        BookProject project = books[Book];
        host = new RaylibHost(SamplePages.WindowWidth, SamplePages.WindowHeight, "Narrated page benchmark");
        var recorder = new DrawRecorder(host.Backends.Graphics, SamplePages.WindowHeight);
        BackendSet backends = record ? new BackendSet(host.Backends.Window, recorder, host.Backends.Input) : host.Backends;
        engine = new Engine(new EngineOptions { Backends = backends, Paths = AppPaths.UnderRoot(Path.Combine(temp, "state")) });
        engine.Clock.targetFrameRate = 100000;
        Player player = SamplePages.Open(engine, Book, project, withSound: true);
        int page = player.project!.pages.FindIndex(s => s.sceneObject.name.StartsWith(PageName + " ", StringComparison.Ordinal));
        if (page < 0)
        {
            throw new InvalidOperationException("No page " + PageName + " among " + string.Join(", ", player.project.pages.Select(s => s.sceneObject.name)));
        }

        SamplePages.ShowPage(engine, player, page);
        dialogue = player.currentScene!.ChildrenEnumerator().SelectMany(b => b.components).OfType<DialogueComponent>().Single();
        for (int i = 0; i < 600 && dialogue.Current?.currentItem is null; i++)
        {
            engine.Step(SamplePages.Dt);
        }

        if (dialogue.Current?.currentItem is null)
        {
            throw new InvalidOperationException("The talk page's narration did not start");
        }

        engine.Step(SamplePages.Dt);
        Console.WriteLine("// page " + Book + " \"" + PageName + "\": " + recorder.LastFrame.Count + " quads recorded");
        return recorder.LastFrame;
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
}
