/*
 * Drives the scene manager frame by frame and checks which scenes get built, which stay loaded,
 * which is active and when callbacks run. The constructor registers five scenes whose builders
 * write their names to a shared list, so a scene that is reused does not appear there twice. Loads
 * are started on the manager and finish only as the engine is stepped, except where a test expects
 * the callback within the call itself. A fake music component stands in for the fade that delays
 * the player scene.
 */
using BookStore;
using BookStore.Switching;
using FabletStandartAssets;
using Platform.Core;
using Store.Tests.Core;
using EngineScene = Platform.Core.Scene;

namespace Store.Tests.Switching;

/// <summary>The store's scene manager on a bare engine: scenes are recorded as they are built.</summary>
public sealed class ScenesManagerTests : IDisposable
{
    private readonly StoreEngine engine = new();
    private readonly List<string> built = [];
    private readonly ScenesManager manager;

    public ScenesManagerTests()
    {
        engine.Engine.MakeCurrent();
        foreach (string name in new[] { "A", "B", "Loading", "Menu", "Player" })
        {
            // The builder runs when the scene is built, not here, so the list gives build order;
            // the root object gives each scene some content.
            SceneManager.Register(name, scene =>
            {
                built.Add(scene.name);
                _ = new SceneObject(scene.name + "-root");
            });
        }

        var root = new SceneObject("Store");
        root.SetActive(false);
        manager = root.AddComponent<ScenesManager>();
        root.SetActive(true);
        engine.Step();
    }

    public void Dispose() => engine.Dispose();

    private List<string> Loaded()
    {
        var names = new List<string>();
        for (int i = 0; i < SceneManager.sceneCount; i++)
        {
            names.Add(SceneManager.GetSceneAt(i).name);
        }

        return names;
    }

    private void Load(string name, LoadSceneMode mode)
    {
        bool done = false;
        manager.LoadScene(name, () => done = true, mode);
        // The second delegate asks for a pause between frames, which nothing here needs; 100 is
        // the frame limit.
        engine.StepUntil(() => done, () => false, 100);
    }

    [Fact]
    public void ASceneLoadRequestedWhileAnotherRunsCompletesAtOnceWithoutLoading()
    {
        var order = new List<string>();
        manager.LoadScene("A", () => order.Add("A"), LoadSceneMode.Single);
        Assert.True(manager.isLoading);
        manager.LoadMenuScene(() => order.Add("Menu"), true);
        // The callback has already run before any frame is stepped, which is why Menu comes ahead
        // of A in the order below, although it is never built.
        Assert.Equal(["Menu"], order);

        engine.StepUntil(() => !manager.isLoading, () => false, 100);

        Assert.Equal(["Menu", "A"], order);
        Assert.Equal(["A"], built);
        Assert.Equal("A", SceneManager.GetActiveScene().name);
        // The manager outlives the single load that replaced the other scenes.
        Assert.Same(manager, ScenesManager.instance);
        Assert.False(manager.IsDestroyed);
    }

    [Fact]
    public void ASingleLoadGoesThroughTheLoadingSceneAndAnAdditiveOneDoesNot()
    {
        // The other tests leave this unset, and their single loads go straight to the target.
        manager.loadingScene = "Loading";

        Load("A", LoadSceneMode.Single);
        Assert.Equal(["Loading", "A"], built);
        Assert.Equal(["A"], Loaded());

        Load("B", LoadSceneMode.Additive);
        Assert.Equal(["Loading", "A", "B"], built);
        Assert.Equal(["A", "B"], Loaded());
    }

    [Fact]
    public void ALoadedSceneIsKeptAdditiveMakesItActiveAndSingleUnloadsTheOthersOneByOne()
    {
        Load("A", LoadSceneMode.Single);
        Load("B", LoadSceneMode.Additive);
        Load("Menu", LoadSceneMode.Additive);
        // Newly built additive scenes leave the active scene alone; asking again for B, already
        // loaded, completes within the call and makes B active.
        Assert.Equal("A", SceneManager.GetActiveScene().name);

        bool done = false;
        manager.LoadScene("B", () => done = true, LoadSceneMode.Additive);
        Assert.True(done);
        Assert.Equal("B", SceneManager.GetActiveScene().name);

        var unloaded = new List<(string Scene, int Frame)>();
        void OnUnloaded(EngineScene s) => unloaded.Add((s.name, Time.frameCount));
        SceneManager.sceneUnloaded += OnUnloaded;
        done = false;
        // Menu is already loaded, so it is kept rather than built again, and only A and B have to
        // go.
        manager.BackToMenu(() => done = true);
        Assert.True(manager.isLoading);
        engine.StepUntil(() => done, () => false, 100);
        SceneManager.sceneUnloaded -= OnUnloaded;

        Assert.Equal(["A", "B", "Menu"], built);
        Assert.Equal(["Menu"], Loaded());
        // Sorted, because the test does not fix which of the two goes first; the differing frame
        // numbers below show one unload per frame.
        Assert.Equal(["A", "B"], unloaded.Select(u => u.Scene).Order());
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
        Assert.NotEqual(unloaded[0].Frame, unloaded[1].Frame);
        Assert.False(manager.isLoading);
    }

    [Fact]
    public void TheMusicFadesOutBeforeThePlayerSceneLoads()
    {
        Load("Menu", LoadSceneMode.Single);
        // Created after the Menu load, since a single load would unload it with its scene. The
        // manager gets no reference to it from the test.
        FakeMusic music = new SceneObject("Music").AddComponent<FakeMusic>();
        bool loaded = false;

        manager.LoadPlayerScene(() => loaded = true);

        Assert.Equal(ScenesManager.MusicFadeSeconds, music.FadeTime);
        // Twenty frames are about a third of a second, so this holds only while MusicFadeSeconds
        // is longer than that.
        engine.Step(20);
        Assert.DoesNotContain("Player", built);

        engine.StepUntil(() => loaded, () => false, 100);
        Assert.Equal(["Player"], Loaded());
        Assert.True(music.Faded);
    }

    [Fact]
    public void WithoutMusicThePlayerSceneLoadsAtOnce()
    {
        bool loaded = false;
        manager.LoadPlayerScene(() => loaded = true);
        Assert.True(manager.isLoading);
        // Ten frames are too few for the music fade, so a needless wait would show up here.
        engine.StepUntil(() => loaded, () => false, 10);
        Assert.Equal(["Player"], Loaded());
    }

    [Fact]
    public void ASecondSceneManagerRemovesItsObject()
    {
        var other = new SceneObject("Other");
        ScenesManager second = other.AddComponent<ScenesManager>();
        // The duplicate's whole object is gone after one frame, not just the component, and the
        // first manager remains the instance.
        engine.Step();

        Assert.True(other.IsDestroyed);
        Assert.Same(manager, ScenesManager.instance);
        Assert.NotSame(second, ScenesManager.instance);
    }

    /// <summary>Music that fades out over its fade time with a delay tween.</summary>
    private sealed class FakeMusic : Behaviour, IBackgroundMusic
    {
        /// <summary>
        /// Starts at -1 so that a Stop call with a fade time of zero can be told from no call.
        /// </summary>
        public float FadeTime { get; private set; } = -1f;

        public bool Faded { get; private set; }

        public void Stop(float fadeTime, Action? onComplete)
        {
            FadeTime = fadeTime;
            // The tween advances with the engine's frames, so the manager's callback comes only
            // after enough steps, with Faded already set.
            Tween.Delay(fadeTime, () =>
            {
                Faded = true;
                onComplete?.Invoke();
            }).Begin();
        }
    }
}
