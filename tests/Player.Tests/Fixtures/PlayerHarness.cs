using Fablet.Actions;
using FabletStandartAssets;
using Platform.Core;
using TestSupport;

namespace Fablet.Tests.Fixtures;

/// <summary>A headless engine with a player scene: the player, its host binding, and the log lines of this test.</summary>
internal sealed class PlayerHarness : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly ThreadLog log = new();
    private readonly string root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "player-engine-" + Guid.NewGuid().ToString("N"));

    static PlayerHarness()
    {
        ComponentFactory.Register("test_consumer", typeof(TestConsumer));
        ComponentFactory.Register("test_mesh", typeof(TestMesh));
        ComponentFactory.Register("test_mask", typeof(Motion.TestMask));
        ActionFactory.Register("Probe", static () => new ProbeAction());
    }

    public PlayerHarness(Platform.Audio.IAudioSink? audioSink = null)
    {
        Engine = new Engine(new EngineOptions { Paths = AppPaths.UnderRoot(root), AudioSink = audioSink });
        var go = new SceneObject("Player");
        Binding = go.AddComponent<PlayerStoreBinding>();
        Player = go.AddComponent<Player>();
        Player.playerStoreBinding = Binding;
        Binding.player = Player;
        Player.locale = "en";
        ProbeAction.Journal.Clear();
    }

    public Engine Engine { get; }

    public Player Player { get; }

    public PlayerStoreBinding Binding { get; }

    public AssetsManager Assets => Player.assetsManager!;

    public IReadOnlyList<(LogLevel Level, string Text)> Lines => log.Lines;

    public IEnumerable<string> Errors => log.Errors;

    public int Count(string prefix) => Lines.Count(l => l.Text.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>Every scene object in every loaded scene.</summary>
    public int ObjectCount() =>
        SceneObjects.Count(Enumerable.Range(0, Engine.Scenes.sceneCount).SelectMany(i => Engine.Scenes.GetSceneAt(i).GetRootObjects()));

    public void Step(int frames = 1, float dt = Dt)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(dt);
        }
    }

    /// <summary>
    /// Steps until <paramref name="done"/> holds. Files are read on the thread pool, so this waits on them; it
    /// advances very little time per frame, so no timeout in the code under test can fire while it waits. A
    /// transition takes thousands of such frames, which on a machine busy with other test runs can take many
    /// seconds of wall time; the limit only catches a wait that never ends.
    /// </summary>
    public void StepUntil(Func<bool> done, string what = "condition")
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(90), "Timed out waiting for " + what);
            Engine.Step(0.0001f);
            Thread.Yield();
        }
    }

    /// <summary>Steps whole frames of <see cref="Dt"/> until <paramref name="done"/> holds; the frames stepped.</summary>
    public int StepFramesUntil(Func<bool> done, string what = "condition", int max = 60 * 60)
    {
        int frames = 0;
        for (; !done(); frames++)
        {
            Assert.True(frames < max, "Waited " + max + " frames for " + what);
            Engine.Step(Dt);
        }

        return frames;
    }

    /// <summary>Loads a project folder and waits for the outcome; returns the error, or null on success.</summary>
    public Player.Error? Load(string folder, Dictionary<string, object>? state = null, bool popupProject = false, string id = "book")
    {
        bool finished = false;
        Player.Error? error = null;
        Player.Load(id, folder, () => finished = true, e => { error = e; finished = true; }, state, popupProject);
        StepUntil(() => finished, "load");
        Step();
        return error;
    }

    public void Unload()
    {
        bool finished = false;
        Player.Unload(() => finished = true);
        StepUntil(() => finished, "unload");
        Step();
    }

    /// <summary>A project built straight from a document, without files (for model and action tests).</summary>
    public Project Build(BorMap document)
    {
        Player.Initialize();
        Player.state = new Dictionary<string, object>();
        Project p = Player.CreateChild<Project>(document);
        Player.project = p;
        return p;
    }

    public static Scene SceneOf(Project p, int id) => p.scenes.Single(s => s.id == id);

    public static T Ref<T>(Project p, int id)
        where T : class => (T)p.references[id];

    public static IEnumerable<T> ComponentsOf<T>(Scene s) => s.ChildrenEnumerator().SelectMany(b => b.components).OfType<T>();

    public void Dispose()
    {
        log.Dispose();
        Engine.Dispose();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
