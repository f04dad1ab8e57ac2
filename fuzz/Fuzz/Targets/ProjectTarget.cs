using System.Diagnostics;
using System.Text.RegularExpressions;
using Codecs;
using Fablet;
using Platform.Core;
using SkiaSharp;

namespace Fuzz.Targets;

/// <summary>
/// The player opening a book whose project data is damaged: the sample book's folder with a mutated "out.data"
/// (its files beside it), loaded by one headless engine that every case reuses, shown for a moment and
/// unloaded. The documented outcomes are a load or a load error; an exception that reaches the engine's frame
/// loop, a load that never ends, or a case that leaves objects behind is a failure.
/// </summary>
/// <remarks>
/// What is fuzzed is the project data, so the book's pictures are copied at an eighth of their size: each
/// case still decodes and places every picture, but spends its time on the project and not on pixels.
/// </remarks>
public sealed partial class ProjectTarget : FuzzTarget
{
    private const float PictureScale = 1f / 8f;

    private readonly string root = FuzzFolder.Create("fablet-fuzz-project-");
    private string? folder;
    private Engine? engine;
    private int baselineRoots;

    /// <summary>How long a load or unload may take before the case counts as hung.</summary>
    public TimeSpan Patience { get; init; } = TimeSpan.FromSeconds(60);

    public override string Name => "project";

    /// <summary>The sample book's project data, decompressed: what mutation works on.</summary>
    internal static byte[] ProjectDocument(SeedCorpus corpus) =>
        Lzf.Decompress(File.ReadAllBytes(Path.Combine(corpus.ProjectFolder, AssetsManager.DataFileName + AssetsManager.CompressedSuffix)));

    public override IReadOnlyList<byte[]> Seeds(SeedCorpus corpus)
    {
        folder = Path.Combine(root, "book");
        Directory.CreateDirectory(folder);
        foreach (string file in Directory.EnumerateFiles(corpus.ProjectFolder))
        {
            if (!file.EndsWith(AssetsManager.CompressedSuffix, StringComparison.Ordinal))
            {
                string copy = Path.Combine(folder, Path.GetFileName(file));
                if (Shrunk(file) is { } small)
                {
                    File.WriteAllBytes(copy, small);
                }
                else
                {
                    File.Copy(file, copy, overwrite: true);
                }
            }
        }

        return [ProjectDocument(corpus)];
    }

    public override string Run(byte[] input)
    {
        string book = folder ?? throw new InvalidOperationException("Seeds first: they prepare the book folder");
        File.WriteAllBytes(Path.Combine(book, AssetsManager.DataFileName), input);
        var crashes = new List<string>();
        int thread = Environment.CurrentManagedThreadId;
        void OnLine(LogLevel level, string text)
        {
            if (Environment.CurrentManagedThreadId == thread && level == LogLevel.Error && EngineBoundary().IsMatch(text))
            {
                crashes.Add(text);
            }
        }

        Log.ToStandardError = false;
        Log.LineWritten += OnLine;
        if (engine is null)
        {
            engine = new Engine(new EngineOptions { Paths = AppPaths.UnderRoot(Path.Combine(root, "engine")) });
            engine.Step(1f / 60f);
            baselineRoots = RootObjects(engine);
        }

        engine.MakeCurrent();
        SceneObject? go = null;
        try
        {
            go = new SceneObject("Player");
            var binding = go.AddComponent<PlayerStoreBinding>();
            var player = go.AddComponent<Player>();
            player.playerStoreBinding = binding;
            binding.player = player;
            player.locale = "en";

            bool finished = false;
            Player.Error? error = null;
            player.Load("book", book, () => finished = true, e => { error = e; finished = true; });
            StepUntil(engine, player, () => finished, "load");
            string outcome = error is null ? "loaded" : "load error: " + error;
            if (error is null)
            {
                engine.Step(1f / 60f);
                engine.Step(0.5f);
                bool unloaded = false;
                player.Unload(() => unloaded = true);
                StepUntil(engine, player, () => unloaded, "unload");
            }

            if (crashes.Count > 0)
            {
                throw new FuzzFailure("An exception reached the frame loop: " + crashes[0]);
            }

            EngineObject.DestroyImmediate(go);
            go = null;
            engine.Step(1f / 60f);
            int left = RootObjects(engine) - baselineRoots;
            if (left > 0)
            {
                throw new FuzzFailure("The player left " + left + " objects behind after unloading");
            }

            return outcome;
        }
        finally
        {
            Log.LineWritten -= OnLine;
            if (go is not null)
            {
                EngineObject.DestroyImmediate(go);
            }
        }
    }

    protected override void Dispose(bool disposing)
    {
        engine?.Dispose();
        Directory.Delete(root, recursive: true);
    }

    private static int RootObjects(Engine engine)
    {
        int count = 0;
        for (int i = 0; i < engine.Scenes.sceneCount; i++)
        {
            count += engine.Scenes.GetSceneAt(i).rootCount;
        }

        return count;
    }

    // A picture file at an eighth of its size in its own format; null for files that are not pictures.
    private static byte[]? Shrunk(string file)
    {
        SKEncodedImageFormat? format = Path.GetExtension(file).ToLowerInvariant() switch
        {
            ".png" => SKEncodedImageFormat.Png,
            ".jpg" or ".jpeg" => SKEncodedImageFormat.Jpeg,
            ".webp" => SKEncodedImageFormat.Webp,
            _ => null,
        };
        if (format is null)
        {
            return null;
        }

        using SKBitmap picture = SKBitmap.Decode(file) ?? throw new InvalidDataException("Not a picture: " + file);
        var size = new SKImageInfo(Math.Max(1, (int)(picture.Width * PictureScale)), Math.Max(1, (int)(picture.Height * PictureScale)), SKColorType.Rgba8888, SKAlphaType.Premul);
        using SKBitmap small = picture.Resize(size, new SKSamplingOptions(SKFilterMode.Linear)) ?? throw new InvalidDataException("Cannot scale " + file);
        using SKImage image = SKImage.FromBitmap(small);
        using SKData data = image.Encode(format.Value, 90) ?? throw new InvalidDataException("Cannot encode " + file);
        return data.ToArray();
    }

    // While files are read on the thread pool the frames advance almost no time, so no timeout of the code under
    // test fires while the reads wait for a busy machine; between reads the frames are normal ones, so the
    // transitions end in tens of frames instead of thousands.
    private void StepUntil(Engine engine, Player player, Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > Patience)
            {
                throw new FuzzFailure("The " + what + " did not end within " + Patience.TotalSeconds + " s");
            }

            if (player.assetsManager is { Loading: true })
            {
                engine.Step(0.0001f);
                Thread.Yield();
            }
            else
            {
                engine.Step(1f / 60f);
            }
        }
    }

    // The engine logs what a behaviour let escape as "Type.Method on "name": exception".
    [GeneratedRegex("^[A-Za-z0-9_`]+\\.[A-Za-z0-9_]+ on \".*\": ")]
    private static partial Regex EngineBoundary();
}
