using Platform.Backends;
using Platform.Core;

namespace Store.Tests.Core;

/// <summary>
/// A headless engine whose folders live under a temporary root. Several engines may be created one after the
/// other on the same root to stand for later launches of the application.
/// </summary>
public sealed class StoreEngine : IDisposable
{
    public const float Dt = 1f / 60f;

    public StoreEngine(string? root = null, int width = 1280, int height = 800, string version = "1.2.3")
    {
        Log.ToStandardError = false;
        OwnsRoot = root is null;
        Root = root ?? NewRoot();
        Backends = BackendSet.CreateHeadless(width, height);
        Engine = new Engine(new EngineOptions
        {
            Backends = Backends,
            Paths = AppPaths.UnderRoot(Root),
            Version = version,
            NetworkProbe = () => NetworkUp,
        });
    }

    public Engine Engine { get; }

    public BackendSet Backends { get; }

    public string Root { get; }

    public bool OwnsRoot { get; set; }

    public bool NetworkUp { get; set; } = true;

    public string ContentPath => Path.Combine(Root, "content");

    public string CachePath => Path.Combine(Root, "cache", "cache");

    public string StatePath => Path.Combine(Root, "state");

    public static string NewRoot() => Path.Combine(Path.GetTempPath(), "store-tests-" + Guid.NewGuid().ToString("N"));

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(Dt);
        }
    }

    /// <summary>
    /// Steps frame by frame until <paramref name="done"/> holds. While <paramref name="waitingForNetwork"/> says a
    /// real transfer is outstanding, each frame is followed by a 1 ms pause so the transfer threads can run.
    /// </summary>
    public void StepUntil(Func<bool> done, Func<bool>? waitingForNetwork = null, int maxFrames = 20_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Engine.Step(Dt);
            if (done())
            {
                return;
            }

            if (waitingForNetwork?.Invoke() ?? true)
            {
                Thread.Sleep(1);
            }
        }

        Assert.Fail("condition not reached after " + maxFrames + " frames");
    }

    public void WriteContent(string relative, byte[] bytes)
    {
        string path = Path.Combine(ContentPath, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void WriteCache(string relative, byte[] bytes)
    {
        string path = Path.Combine(CachePath, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void Dispose()
    {
        Engine.Dispose();
        if (OwnsRoot)
        {
            DeleteRoot(Root);
        }
    }

    public static void DeleteRoot(string root)
    {
        try
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
        catch (IOException)
        {
        }
    }
}
