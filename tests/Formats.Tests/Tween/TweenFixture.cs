using Platform.Core;

namespace Formats.Tests.Tween;

/// <summary>A fresh headless engine per test, stepped at 60 frames per second, with the log lines of this thread.</summary>
public sealed class TweenFixture : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly string root = Path.Combine(Path.GetTempPath(), "tween-tests-" + Guid.NewGuid().ToString("N"));
    private readonly int thread = Environment.CurrentManagedThreadId;

    public TweenFixture()
    {
        Log.ToStandardError = false;
        Log.LineWritten += OnLine;
        Engine = new Engine(new EngineOptions { Paths = AppPaths.UnderRoot(root), NetworkProbe = static () => false });
    }

    public Engine Engine { get; }

    /// <summary>Log lines written on the test's thread.</summary>
    public List<string> Lines { get; } = [];

    /// <summary>What callbacks wrote down, in order.</summary>
    public List<string> Journal { get; } = [];

    public void Step(int frames = 1, float dt = Dt)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(dt);
        }
    }

    /// <summary>Steps until <paramref name="done"/> holds, at most <paramref name="limit"/> frames; returns the frames stepped.</summary>
    public int StepUntil(Func<bool> done, int limit = 10_000, float dt = Dt)
    {
        for (int i = 1; i <= limit; i++)
        {
            Engine.Step(dt);
            if (done())
            {
                return i;
            }
        }

        throw new InvalidOperationException("condition not reached in " + limit + " frames");
    }

    public Action Note(string what) => () => Journal.Add(what);

    public static SceneObject NewObject(string name = "thing") => new(name);

    public void Dispose()
    {
        Log.LineWritten -= OnLine;
        Engine.Dispose();
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private void OnLine(LogLevel level, string text)
    {
        if (Environment.CurrentManagedThreadId == thread)
        {
            lock (Lines)
            {
                Lines.Add(text);
            }
        }
    }
}
