/*
 * Checks the static side of Tween: the host object whose component advances the live tweens, the
 * array that holds them, and their tie to the current engine. Begin is what creates the host and
 * lists a tween; stopping only marks it, and the next frame removes it from the array. Because
 * this state is reached through static members, each test gets its own TweenFixture and disposes
 * it afterwards.
 */
using FabletStandartAssets;
using Platform.Core;

namespace Formats.Tests.Tween;

using Tween = FabletStandartAssets.Tween;

/// <summary>The host object, the live list and its compaction, and faults inside callbacks.</summary>
public sealed class TweenManagerTests : IDisposable
{
    private readonly TweenFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void The_first_start_creates_the_host_which_outlives_scene_loads()
    {
        Assert.False(Tween.initialized);
        Assert.Null(SceneObject.Find(Tween.HOST_NAME));

        // Even a tween that finishes inside Begin creates the host, so later checks can rely on
        // it.
        Tween.Value(0f).Begin();
        SceneObject? host = SceneObject.Find(Tween.HOST_NAME);
        Assert.NotNull(host);
        Assert.True(Tween.initialized);
        Assert.Same(host.GetComponent<Tween>(), Tween.instance);

        fx.Engine.Scenes.Register("next", _ => new SceneObject("page"));
        Tween.TweenValue running = Tween.Value(1f).Begin();
        fx.Engine.Scenes.LoadScene("next");
        // Running the tween to its end after the load shows that the host not only survives the
        // scene change but still advances its list.
        fx.StepUntil(() => running.stop);
        Assert.True(EngineObject.IsAlive(host));
        Assert.Same(host, SceneObject.Find(Tween.HOST_NAME));
    }

    [Fact]
    public void An_existing_host_object_is_used_and_a_lost_host_is_made_again()
    {
        var existing = new SceneObject(Tween.HOST_NAME);
        Tween.Value(1f).Begin();
        Assert.Same(existing, Tween.instance!.sceneObject);

        // A host that lived in a scene goes with it; the next start makes a new one and the list carries on.
        Tween.TweenValue survivor = Tween.Value(10f).Begin();
        // Destroying the host leaves the survivor listed but with nothing to advance it until
        // another Begin makes a new host.
        EngineObject.DestroyImmediate(existing);
        Tween.Value(1f).Begin();
        Assert.NotSame(existing, Tween.instance!.sceneObject);
        fx.Step(1);
        Assert.True(survivor.percentage > 0f);
    }

    [Fact]
    public void The_list_grows_past_its_first_capacity_and_every_tween_is_advanced_once_per_frame()
    {
        var tweens = new List<Tween.TweenValue>();
        for (int i = 0; i < 250; i++)
        {
            tweens.Add(Tween.Value(1f).Begin());
        }

        Assert.Equal(250, Tween.count);
        Assert.True(Tween.tweens.Length >= 250);
        fx.Step(1, 0.25f);
        // Exactly 0.25 for all of them rules out a tween being skipped or advanced twice, for
        // example when the array was replaced by a larger one.
        Assert.All(tweens, t => Assert.Equal(0.25f, t.percentage));

        tweens[3].Stop();
        tweens[200].Stop();
        // Stopped tweens still count until the next frame compacts the list, so 250 becomes 248
        // after the step and not before.
        Assert.Equal(250, Tween.count);
        fx.Step(1, 0.25f);
        Assert.Equal(248, Tween.count);
        Tween.Base?[] list = Tween.GetTweens(out int count);
        Assert.All(list.Take(count), t => Assert.NotNull(t));
        // The array is longer than the count. Places past the count must be null, otherwise
        // dropped tweens would be kept alive by the list.
        Assert.All(list.Skip(count), t => Assert.Null(t));
        fx.StepUntil(() => Tween.count == 0, dt: 0.25f);
    }

    [Fact]
    public void A_tween_begun_again_before_it_was_dropped_is_listed_once()
    {
        Tween.TweenValue t = Tween.Value(1f).Begin();
        fx.Step(1, 0.25f);
        t.Stop();
        t.Reset();
        // The stopped tween still sits in the list here, as no frame has run since. Listing it a
        // second time would give a count of 2 and advance it by 0.5 per frame. Reset clears the
        // settings, so the time is set again.
        t.Time(1f).Begin();
        Assert.Equal(1, Tween.count);
        fx.Step(1, 0.25f);
        Assert.Equal(0.25f, t.percentage);
        Assert.Equal(1, Tween.count);
    }

    [Fact]
    public void A_pooled_tween_is_reused_after_it_completed()
    {
        var pool = new Tween.Pool<Tween.TweenValue>(static () => new Tween.TweenValue());
        Tween.TweenValue first = pool.Get().Time(0.25f).To(2f);
        first.OnComplete(() =>
        {
            // The tween is reset and put back while its own complete callback is running, so the
            // manager must cope with a tween that is cleared under its hands.
            first.Reset();
            pool.Put(first);
        }).Begin();
        fx.StepUntil(() => first.stop, dt: 0.25f);
        Assert.Equal(1, pool.count);

        Tween.TweenValue again = pool.Get();
        Assert.Same(first, again);
        var values = new List<float>();
        again.Time(0.5f).From(4f).To(8f).OnUpdate(values.Add).Begin();
        fx.StepUntil(() => again.stop, dt: 0.25f);
        // The start value 4 is expected twice, then 6 halfway and 8 at the end. Nothing of the
        // first use, 0.25 s up to 2, may show.
        Assert.Equal([4f, 4f, 6f, 8f], values);
    }

    [Fact]
    public void A_tween_whose_callback_throws_is_stopped_and_logged_and_the_others_keep_running()
    {
        // The faulty tween is started first, so it comes before the healthy one, which must still
        // be advanced in the same frame.
        Tween.TweenValue faulty = Tween.Value(1f).OnUpdate(() => throw new InvalidOperationException("boom")).Begin();
        Tween.TweenValue healthy = Tween.Value(1f).Begin();
        fx.Step(1, 0.25f);
        Assert.True(faulty.stop);
        Assert.Equal(0.25f, healthy.percentage);
        Assert.Single(fx.Lines, l => l.Contains("boom", StringComparison.Ordinal));
        fx.Step(1, 0.25f);
        // The second frame must not log again: still a single line means the faulty tween is no
        // longer called.
        Assert.Single(fx.Lines, l => l.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void A_new_engine_on_the_same_thread_starts_with_an_empty_list()
    {
        Tween.Value(10f).Begin();
        Assert.Equal(1, Tween.count);

        // Creating an engine makes it the current one on this thread, which is why the static
        // members now answer for it. It gets its own folder under a unique name.
        using var second = new Engine(new EngineOptions { Paths = AppPaths.UnderRoot(Path.Combine(Path.GetTempPath(), "tween-second-" + Guid.NewGuid().ToString("N"))), NetworkProbe = static () => false });
        Assert.Equal(0, Tween.count);
        Assert.Null(Tween.instance);
        Tween.TweenValue t = Tween.Value(1f).Begin();
        Assert.Same(second, Tween.instance!.Engine);
        second.Step(0.25f);
        Assert.Equal(0.25f, t.percentage);

        // Back on the first engine, its own list is gone: it belonged to the state the second engine replaced.
        fx.Engine.MakeCurrent();
        Assert.Equal(0, Tween.count);
    }

    [Fact]
    public void Group_operations_before_any_tween_started_do_nothing()
    {
        Tween.StopAll();
        Tween.Pause(["a"]);
        Assert.False(Tween.IsRunning(new object()));
        // Before the first start the list is an empty array and not null, so callers may loop over
        // it without a check.
        Assert.Empty(Tween.GetTweens(out int count));
        Assert.Equal(0, count);
        Assert.Equal(0f, Tween.deltaTime);
    }

    [Fact]
    public void A_running_tween_keeps_the_frames_coming_until_it_ends_or_all_are_paused()
    {
        // A few idle frames let the engine settle, so that a frame needed below can be put down to
        // the tween.
        fx.Step(3);
        Assert.False(fx.Engine.IsFrameNeeded);

        Tween.TweenValue t = Tween.Value(0.5f).Begin();
        Assert.True(fx.Engine.IsFrameNeeded);
        int frames = 0;
        // The limit of 1000 keeps a tween that never ends from hanging the test. Half a second is
        // 30 frames, with up to three more for rounding and the closing frame.
        while (fx.Engine.IsFrameNeeded && frames < 1000)
        {
            fx.Step(1);
            frames++;
        }

        Assert.True(t.stop);
        Assert.InRange(frames, 30, 33);

        Tween.TweenValue paused = Tween.Value(1f).Begin();
        paused.Pause();
        fx.Step(3);
        Assert.False(fx.Engine.IsFrameNeeded);
        Assert.False(paused.stop);
    }
}
