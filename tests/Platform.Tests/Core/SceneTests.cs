/*
 * Checks how scenes are loaded, made active and unloaded through SceneManager. The constructor
 * registers two scenes whose builders each create one root probe, and records the loaded and
 * unloaded notifications in events, so tests can check their order. The synchronous loads take
 * effect inside the call, while the async ones are driven by f.Step and watched through the
 * returned AsyncOperation.
 */
using Platform.Core;

namespace Platform.Tests.Core;

public sealed class SceneTests : IDisposable
{
    private readonly EngineFixture f = new();
    private readonly List<string> events = [];

    public SceneTests()
    {
        // The builder runs when the scene is loaded, not here. The root's name is what the tests
        // search for to see whether the scene's content exists.
        f.Engine.Scenes.Register("menu", s => f.NewProbe("menu-root"));
        f.Engine.Scenes.Register("player", s => f.NewProbe("player-root"));
        SceneManager.sceneLoaded += (s, mode) => events.Add("loaded " + s.name + " " + mode);
        SceneManager.sceneUnloaded += s => events.Add("unloaded " + s.name);
    }

    public void Dispose() => f.Dispose();

    [Fact]
    public void SingleLoadReplacesScenesButKeepsDontDestroyOnLoadObjects()
    {
        Probe keeper = f.NewProbe("keeper");
        // Takes the object out of the fate of its scene; loose stays behind as the counterexample
        // and is destroyed by the load.
        EngineObject.DontDestroyOnLoad(keeper.sceneObject);
        Probe loose = f.NewProbe("loose");

        Scene menu = SceneManager.LoadScene("menu")!;
        Assert.Same(menu, SceneManager.GetActiveScene());
        Assert.True(menu.isLoaded);
        Assert.True(loose.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.Equal(["menu-root"], menu.GetRootObjects().Select(o => o.name));
        // The old scene is reported as unloaded before the new one is reported as loaded.
        // "Untitled" is the scene that was active before any load.
        Assert.Equal(["unloaded Untitled", "loaded menu Single"], events);

        Scene player = SceneManager.LoadScene("player")!;
        Assert.False(menu.isLoaded);
        Assert.Null(SceneObject.Find("menu-root"));
        Assert.NotNull(SceneObject.Find("player-root"));
        Assert.NotNull(SceneObject.Find("keeper"));
        // The surviving keeper adds nothing to the count: only the loaded player scene is
        // included.
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.Same(player, SceneManager.GetActiveScene());
    }

    [Fact]
    public void AdditiveLoadBuildsIntoTheNewSceneAndLeavesTheActiveOne()
    {
        Scene menu = SceneManager.LoadScene("menu")!;
        Scene player = SceneManager.LoadScene("player", LoadSceneMode.Additive)!;
        Assert.Same(menu, SceneManager.GetActiveScene());
        Assert.Equal(2, SceneManager.sceneCount);
        // The builder's object lands in the scene being built, although the menu stays the active
        // scene throughout.
        Assert.Same(player, SceneObject.Find("player-root")!.scene);

        // New objects go to the active scene; children follow their parent's scene.
        var loose = new SceneObject("loose");
        Assert.Same(menu, loose.scene);
        loose.transform.SetParent(SceneObject.Find("player-root")!.transform);
        Assert.Same(player, loose.scene);
    }

    [Fact]
    public void AsyncLoadReportsProgressOverFramesThenActivates()
    {
        SceneManager.LoadScene("menu");
        events.Clear();
        AsyncOperation op = SceneManager.LoadSceneAsync("player")!;
        bool completedFired = false;
        op.completed += o => completedFired = o.isDone;

        var progress = new List<float>();
        // Progress is read before each step, so the list holds the values seen by a caller between
        // frames. The bound of 4 stops the loop if the load never finishes.
        for (int i = 0; i < 4 && !op.isDone; i++)
        {
            progress.Add(op.progress);
            f.Step();
        }

        // Three entries mean three steps: 0, 0.45 and 0.9 are seen while loading, and the third
        // step activates the scene and moves progress to 1.
        Assert.Equal([0f, 0.45f, 0.9f], progress);
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.True(completedFired);
        Assert.Equal("player", SceneManager.GetActiveScene().name);
        Assert.Equal(["unloaded menu", "loaded player Single"], events);
    }

    [Fact]
    public void AsyncLoadWaitsWhileActivationIsHeld()
    {
        AsyncOperation op = SceneManager.LoadSceneAsync("menu")!;
        // Holds the load at 0.9 for as long as it is false, whatever the number of frames. The
        // scene's objects are not built before it is released, and one step then completes it.
        op.allowSceneActivation = false;
        f.Step(5);
        Assert.False(op.isDone);
        Assert.Equal(0.9f, op.progress);
        Assert.Null(SceneObject.Find("menu-root"));
        op.allowSceneActivation = true;
        f.Step();
        Assert.True(op.isDone);
        Assert.NotNull(SceneObject.Find("menu-root"));
    }

    [Fact]
    public void UnloadTakesEffectInTheNextFrameAndTheLastSceneStays()
    {
        Scene menu = SceneManager.LoadScene("menu")!;
        Scene player = SceneManager.LoadScene("player", LoadSceneMode.Additive)!;
        Probe root = SceneObject.Find("player-root")!.GetComponent<Probe>()!;
        f.Journal.Clear();
        events.Clear();

        AsyncOperation op = SceneManager.UnloadSceneAsync(player)!;
        Assert.False(op.isDone);
        f.Step();
        Assert.True(op.isDone);
        Assert.False(player.isLoaded);
        Assert.True(root.IsDestroyed);
        // Unloading goes through normal destruction, so behaviours in the scene still get their
        // OnDestroy.
        Assert.Contains("player-root.OnDestroy", f.Journal);
        Assert.Equal(["unloaded player"], events);

        // With player gone, menu is the only scene left. The request is refused with null, so
        // callers must check the result before using it.
        Assert.Null(SceneManager.UnloadSceneAsync(menu));
        Assert.True(menu.isLoaded);
    }

    [Fact]
    public void UnknownSceneIsLoggedAndNothingChanges()
    {
        Scene before = SceneManager.GetActiveScene();
        // Both forms signal an unregistered name by returning null, and the active scene remains
        // the same instance.
        Assert.Null(SceneManager.LoadScene("nowhere"));
        Assert.Null(SceneManager.LoadSceneAsync("nowhere"));
        Assert.Same(before, SceneManager.GetActiveScene());
    }
}
