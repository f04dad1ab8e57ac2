using System.Diagnostics;
using System.Text.RegularExpressions;
using Codecs;
using Fablet;
using Platform.Core;

namespace Fuzz.Targets;

/// <summary>
/// The player opening a book whose project data is damaged: the sample book's folder with a mutated "out.data"
/// (its files beside it), loaded by a fresh headless engine, shown for a moment and unloaded. The documented
/// outcomes are a load or a load error; an exception that reaches the engine's frame loop, or a load that never
/// ends, is a failure.
/// </summary>
public sealed partial class ProjectTarget : FuzzTarget
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly string root = Directory.CreateTempSubdirectory("fablet-fuzz-project-").FullName;
    private string? folder;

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
                File.Copy(file, Path.Combine(folder, Path.GetFileName(file)), overwrite: true);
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
        try
        {
            using var engine = new Engine(new EngineOptions { Paths = AppPaths.UnderRoot(Path.Combine(root, "engine")) });
            var go = new SceneObject("Player");
            var binding = go.AddComponent<PlayerStoreBinding>();
            var player = go.AddComponent<Player>();
            player.playerStoreBinding = binding;
            binding.player = player;
            player.locale = "en";

            bool finished = false;
            Player.Error? error = null;
            player.Load("book", book, () => finished = true, e => { error = e; finished = true; });
            StepUntil(engine, () => finished, "load");
            string outcome = error is null ? "loaded" : "load error: " + error;
            if (error is null)
            {
                engine.Step(1f / 60f);
                engine.Step(0.5f);
                bool unloaded = false;
                player.Unload(() => unloaded = true);
                StepUntil(engine, () => unloaded, "unload");
            }

            if (crashes.Count > 0)
            {
                throw new FuzzFailure("An exception reached the frame loop: " + crashes[0]);
            }

            return outcome;
        }
        finally
        {
            Log.LineWritten -= OnLine;
        }
    }

    protected override void Dispose(bool disposing) => Directory.Delete(root, recursive: true);

    private static void StepUntil(Engine engine, Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > Patience)
            {
                throw new FuzzFailure("The " + what + " did not end within " + Patience.TotalSeconds + " s");
            }

            engine.Step(0.0001f);
            Thread.Yield();
        }
    }

    // The engine logs what a behaviour let escape as "Type.Method on "name": exception".
    [GeneratedRegex("^[A-Za-z0-9_`]+\\.[A-Za-z0-9_]+ on \".*\": ")]
    private static partial Regex EngineBoundary();
}
