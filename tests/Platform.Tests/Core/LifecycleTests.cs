/*
 * Pins down when the engine calls a behaviour's callbacks: on creation, over frames, on
 * activation, on destruction, on focus loss and on quit. Probes append "name.Callback" to the
 * fixture's journal, f.Step advances the engine by whole frames, and the tests compare the journal
 * with an exact sequence. Most tests clear the journal between phases, so each list shows only
 * what the latest action caused. A change in the engine's callback order will therefore show up
 * here as a changed list.
 */
using Platform.Core;

namespace Platform.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly EngineFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void CallbacksRunInEngineOrderAcrossFrames()
    {
        Probe a = f.NewProbe("a");
        Probe b = f.NewProbe("b");
        // Awake and OnEnable run as a pair while the object is being created, so a is finished
        // before b begins. No frame has been stepped yet.
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable"], f.Journal);
        f.Journal.Clear();

        f.Step();
        // Within a frame the callbacks go phase by phase and not object by object: every Start,
        // then every Update, then every LateUpdate, in creation order inside each phase.
        Assert.Equal(["a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], f.Journal);
        f.Journal.Clear();

        f.Step();
        Assert.Equal(["a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], f.Journal);
        f.Journal.Clear();

        EngineObject.Destroy(a.sceneObject);
        Assert.False(a.IsDestroyed);
        Assert.Empty(f.Journal);
        f.Step();
        // Destruction waits for the end of the frame, so a still gets this frame's updates.
        Assert.Equal(["a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate", "a.OnDisable", "a.OnDestroy"], f.Journal);
        Assert.True(a.IsDestroyed);
        Assert.False(EngineObject.IsAlive(a.sceneObject));
        // Even a search that includes inactive objects must miss it, which tells a destroyed
        // object from one that is merely switched off.
        Assert.Null(SceneObject.Find("a", includeInactive: true));
    }

    [Fact]
    public void ObjectsCreatedDuringAFrameStartInTheNextFrame()
    {
        Probe spawner = f.NewProbe("spawner");
        spawner.OnUpdateDo = p =>
        {
            // Limits the spawning to the first stepped frame; otherwise each Update would add
            // another child and the second list would not match.
            if (Time.frameCount == 1)
            {
                f.NewProbe("child");
            }
        };

        f.Step();
        // The child wakes inside the spawner's Update, hence its place in the middle. It gets no
        // LateUpdate in this frame because it has not started yet.
        Assert.Equal(
            ["spawner.Awake", "spawner.OnEnable", "spawner.Start", "spawner.Update", "child.Awake", "child.OnEnable", "spawner.LateUpdate"],
            f.Journal);
        f.Journal.Clear();

        f.Step();
        // The child's Start comes ahead of the spawner's Update, because the start phase for
        // waiting objects precedes all updates.
        Assert.Equal(["child.Start", "spawner.Update", "child.Update", "spawner.LateUpdate", "child.LateUpdate"], f.Journal);
    }

    [Fact]
    public void ChildrenOfAnInactiveParentWaitForActivation()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        // Created under an inactive parent, so even Awake is held back. The child's own flag stays
        // true; only the state derived from its ancestors is false.
        Probe child = f.NewProbe("child", parent.transform);
        Probe grandchild = f.NewProbe("grandchild", child.transform);

        f.Step();
        Assert.Empty(f.Journal);
        Assert.True(child.sceneObject.activeSelf);
        Assert.False(child.sceneObject.activeInHierarchy);
        Assert.False(child.isActiveAndEnabled);

        parent.SetActive(true);
        // Activation walks from parent to child and completes Awake and OnEnable on one object
        // before going on to the next.
        Assert.Equal(["child.Awake", "child.OnEnable", "grandchild.Awake", "grandchild.OnEnable"], f.Journal);
        f.Journal.Clear();

        // Switched off before any frame ran, so Start is still owed to both probes when they come
        // back.
        child.sceneObject.SetActive(false);
        Assert.Equal(["child.OnDisable", "grandchild.OnDisable"], f.Journal);
        f.Journal.Clear();

        f.Step();
        Assert.Empty(f.Journal);

        // Awake runs once; Start still waits for the first frame in which it is active.
        child.sceneObject.SetActive(true);
        f.Step();
        Assert.Equal(
            ["child.OnEnable", "grandchild.OnEnable", "child.Start", "grandchild.Start", "child.Update", "grandchild.Update", "child.LateUpdate", "grandchild.LateUpdate"],
            f.Journal);
    }

    [Fact]
    public void DisabledBehaviourAwakesButDoesNotStartOrUpdate()
    {
        var o = new SceneObject("o");
        // The object is inactive while the probe is added, so that enabled can be cleared before
        // Awake. On an active object OnEnable would already have run.
        o.SetActive(false);
        Probe p = EngineFixture.AddProbe(o);
        p.enabled = false;
        o.SetActive(true);
        f.Step();
        // Awake depends only on the object being active, while OnEnable, Start and Update also
        // need the behaviour to be enabled.
        Assert.Equal(["o.Awake"], f.Journal);
        f.Journal.Clear();

        p.enabled = true;
        f.Step();
        Assert.Equal(["o.OnEnable", "o.Start", "o.Update", "o.LateUpdate"], f.Journal);
        f.Journal.Clear();

        p.enabled = false;
        f.Step();
        Assert.Equal(["o.OnDisable"], f.Journal);
    }

    [Fact]
    public void MovingUnderAnInactiveParentDeactivates()
    {
        var inactive = new SceneObject("inactive");
        inactive.SetActive(false);
        Probe p = f.NewProbe("p");
        f.Journal.Clear();

        // Moving the object is enough to change its active state, at once and without a frame
        // step.
        p.transform.SetParent(inactive.transform);
        Assert.Equal(["p.OnDisable"], f.Journal);
        p.transform.SetParent(null);
        // Coming back gives OnEnable but no second Awake. Start is absent because no frame has
        // run. The list still holds the earlier OnDisable, as the journal is not cleared in
        // between.
        Assert.Equal(["p.OnDisable", "p.OnEnable"], f.Journal);
    }

    [Fact]
    public void DestroyImmediateRunsCallbacksForTheSubtreeNowAndNeverAwokenOnesStaySilent()
    {
        Probe root = f.NewProbe("root");
        Probe child = f.NewProbe("child", root.transform);
        Probe sleeping = f.NewProbe("sleeping", root.transform, active: false);
        f.Journal.Clear();

        EngineObject.DestroyImmediate(root.sceneObject);
        // Two passes over the subtree, parent first in both: every OnDisable, then every
        // OnDestroy. The sleeping probe is destroyed as well, but it never had Awake, so it gets
        // neither callback.
        Assert.Equal(["root.OnDisable", "child.OnDisable", "root.OnDestroy", "child.OnDestroy"], f.Journal);
        Assert.True(child.IsDestroyed);
        Assert.True(sleeping.sceneObject.IsDestroyed);
        Assert.Empty(f.Engine.Scenes.activeScene.GetRootObjects());
    }

    [Fact]
    public void DestroyingAComponentKeepsTheObject()
    {
        Probe p = f.NewProbe("o");
        SceneObject o = p.sceneObject;
        f.Step();
        f.Journal.Clear();

        EngineObject.Destroy(p);
        // Destroy is deferred, so the component can still be found, and it still receives the
        // updates of the coming frame.
        Assert.NotNull(o.GetComponent<Probe>());
        f.Step();
        Assert.Equal(["o.Update", "o.LateUpdate", "o.OnDisable", "o.OnDestroy"], f.Journal);
        Assert.Null(o.GetComponent<Probe>());
        Assert.False(o.IsDestroyed);
    }

    [Fact]
    public void DelayedDestroyUsesScaledTime()
    {
        Probe p = f.NewProbe("o");
        // The expected frames fit a step of 0.1 seconds: after two steps 0.2 has passed, less than
        // 0.25; after the third, 0.3 has.
        EngineObject.Destroy(p.sceneObject, 0.25f);
        f.Step(2);
        Assert.False(p.IsDestroyed);
        f.Step();
        Assert.True(p.IsDestroyed);
    }

    [Fact]
    public void ExceptionInACallbackIsLoggedAndTheFrameGoesOn()
    {
        // Other tests log from their threads while this one runs.
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // A local function works for both += and -= because delegates made from the same method
        // and target compare equal.
        void Sink(LogLevel level, string text)
        {
            if (level == LogLevel.Error)
            {
                errors.Enqueue(text);
            }
        }

        Log.LineWritten += Sink;
        try
        {
            Probe bad = f.NewProbe("bad");
            // The probe writes its journal entry before it invokes this hook, so the throw comes
            // after "bad.Update" is recorded.
            bad.OnUpdateDo = _ => throw new InvalidOperationException("boom");
            f.NewProbe("good");
            f.Journal.Clear();
            f.Step();
            Assert.Contains("good.Update", f.Journal);
            Assert.Contains("good.LateUpdate", f.Journal);
            // Looks for one matching entry and not an exact count, since the queue may also hold
            // errors from other tests. The text must name the callback, the object and the
            // exception message.
            Assert.Contains(errors, e => e.Contains("Probe.Update on \"bad\"", StringComparison.Ordinal) && e.Contains("boom", StringComparison.Ordinal));
        }
        finally
        {
            // Removed even when an assertion fails, as the event is static and would otherwise
            // keep calling into a finished test.
            Log.LineWritten -= Sink;
        }
    }

    [Fact]
    public void FocusLossPausesAndQuitNotifiesBeforeDestroying()
    {
        f.NewProbe("p");
        f.Step();
        f.Journal.Clear();

        f.Window.IsFocused = false;
        f.Step();
        Assert.True(Application.isPaused);
        f.Window.IsFocused = true;
        f.Step();
        Assert.False(Application.isPaused);
        // The pause callback comes once per change of focus, at the head of the next frame.
        // Updates go on while the application counts as paused.
        Assert.Equal(
            ["p.OnApplicationPause(True)", "p.Update", "p.LateUpdate", "p.OnApplicationPause(False)", "p.Update", "p.LateUpdate"],
            f.Journal);
        f.Journal.Clear();

        f.Window.RequestClose();
        // The close request is only noticed during a frame. Objects live on until Shutdown, which
        // sends the quit callback ahead of disabling and destroying.
        f.Step();
        Assert.True(f.Engine.IsQuitRequested);
        f.Journal.Clear();
        f.Engine.Shutdown();
        Assert.Equal(["p.OnApplicationQuit", "p.OnDisable", "p.OnDestroy"], f.Journal);
    }

    [Fact]
    public void FindAndComponentQueriesRespectTheInactiveFlag()
    {
        var root = new SceneObject("root");
        Probe visible = f.NewProbe("visible", root.transform);
        Probe hidden = f.NewProbe("hidden", root.transform, active: false);

        Assert.Same(visible.sceneObject, SceneObject.Find("visible"));
        Assert.Null(SceneObject.Find("hidden"));
        Assert.Same(hidden.sceneObject, SceneObject.Find("hidden", includeInactive: true));
        Assert.Equal([visible], root.GetComponentsInChildren<Probe>());
        Assert.Equal([visible, hidden], root.GetComponentsInChildren<Probe>(includeInactive: true));
        // A transform's own Find sees inactive children without a flag, unlike SceneObject.Find
        // above.
        Assert.Same(hidden, root.transform.Find("hidden")!.GetComponent<Probe>());
        Assert.Same(visible, EngineObject.FindObjectOfType<Probe>());
        Assert.Equal(2, EngineObject.FindObjectsOfType<Probe>(includeInactive: true).Length);
        Assert.Same(root.transform, visible.GetComponentInParent<Transform>()!.root);
    }

    /// <summary>
    /// Layers 0 to 31 are accepted. A value outside that range is ignored and not clamped: 32
    /// leaves the earlier 5 in place and does not become 31.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(31, 31)]
    [InlineData(32, 5)]
    [InlineData(-1, 5)]
    public void LayerStaysInRange(int value, int expected)
    {
        var o = new SceneObject("o") { layer = 5 };
        o.layer = value;
        Assert.Equal(expected, o.layer);
    }
}
