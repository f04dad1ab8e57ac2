/*
 * Steps tweens frame by frame through TweenFixture and checks what they report. A test chains
 * setters on a tween, calls Begin, advances the engine with fx.Step or fx.StepUntil, then compares
 * values, percentages or the names collected in fx.Journal. The expected numbers rest on the order
 * within a frame: a running tween applies the value for the percentage it has reached, then moves
 * the percentage on. So 0.5 s in steps of 0.25 s gives updates at 0, 0.5 and 1, three frames in
 * all. xUnit makes a new test object per case, so a journal is not shared between cases.
 */
using FabletStandartAssets;
using Platform.Core;

namespace Formats.Tests.Tween;

using Tween = FabletStandartAssets.Tween;

/// <summary>Starting, advancing, delays, time and the order of callbacks.</summary>
public sealed class TweenLifecycleTests : IDisposable
{
    // A step that is exact in binary keeps the frame counts free of rounding.
    private const float Quarter = 0.25f;

    private readonly TweenFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Hooks the callbacks to the journal under their own names, so comparing the whole journal
    /// also catches one that is missing, extra or out of place. The tween comes back unstarted: the
    /// caller can still change it and must call Begin.
    /// </summary>
    private Tween.TweenValue Journaled(float time, float delay = 0f) =>
        Tween.Value(time, delay)
            .OnStart(fx.Note("start"))
            .OnUpdate(fx.Note("update"))
            .OnComplete(fx.Note("complete"))
            .OnFinal(fx.Note("final"))
            .OnStop(fx.Note("stop"))
            .OnRepeat(fx.Note("repeat"))
            .OnReverse(fx.Note("reverse"));

    [Fact]
    public void A_delayed_value_starts_after_its_delay_and_ends_after_delay_plus_time()
    {
        var values = new List<(float Time, float Value)>();
        Tween.TweenValue t = Tween.Value(1f, 0.5f).From(10f).To(20f);
        t.OnUpdate(v => values.Add((Platform.Core.Time.time, v))).Begin();

        // Begin marks the tween as running even while the delay lasts, so an empty value list, not
        // the stop flag, shows that it is still waiting.
        Assert.False(t.stop);
        Assert.Empty(values);
        fx.Step(1, Quarter);
        Assert.Empty(values);
        fx.Step(1, Quarter);
        Assert.Equal((0.5f, 10f), values[0]);

        // The start frame at 0.5 s leaves the percentage at 0, so the frame at 0.75 s applies 10
        // again. Then 12.5, 15 and 17.5 follow at 1, 1.25 and 1.5 s, which also shows that a value
        // tween is linear by default.
        fx.StepUntil(() => t.stop, dt: Quarter);
        Assert.Equal([10f, 10f, 12.5f, 15f, 17.5f, 20f], values.Select(v => v.Value));

        // The end value is applied once, in the first frame after 1.5 s had run.
        Assert.Equal(1.75f, values[^1].Time);
    }

    [Fact]
    public void A_delayed_value_at_sixty_frames_per_second_starts_at_half_a_second()
    {
        bool started = false;
        Tween.TweenValue t = Tween.Value(1f, 0.5f).OnStart(() => started = true).Begin();
        int startFrame = fx.StepUntil(() => started);
        int endFrame = startFrame + fx.StepUntil(() => t.stop);
        // At sixty frames per second the delay is 30 frames and delay plus time is 90. A sixtieth
        // is not exact in binary and the end takes a frame of its own, hence ranges instead of
        // fixed counts.
        Assert.InRange(startFrame, 30, 31);
        Assert.InRange(endFrame, 90, 92);
    }

    [Fact]
    public void A_zero_duration_move_applies_its_end_and_completes_inside_Begin()
    {
        SceneObject o = TweenFixture.NewObject();
        Tween.TweenMove t = Tween.Move(o, 0f).To(1f, 2f, 3f).OnStart(fx.Note("start")).OnComplete(fx.Note("complete")).OnFinal(fx.Note("final")).Begin();

        Assert.True(t.stop);
        Assert.Equal(new System.Numerics.Vector3(1f, 2f, 3f), o.transform.localPosition);
        Assert.Equal(["start", "complete", "final"], fx.Journal);
        // Further frames must add nothing: the tween finished inside Begin, so it may not be
        // advanced again or stay in the live list.
        fx.Step(2);
        Assert.Equal(3, fx.Journal.Count);
        Assert.Equal(0, Tween.count);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Negative_or_missing_durations_become_zero(float time)
    {
        // Both ways of setting the time are checked, the factory and the Time setter. NaN needs
        // its own case because comparisons with it are false, so a plain "less than zero" test
        // would let it through.
        Tween.TweenValue t = Tween.Value(time).To(5f);
        Assert.Equal(0f, t.time);
        Assert.Equal(0f, t.Time(time).time);
        t.Begin();
        Assert.True(t.stop);
        Assert.Equal(5f, t.easevalue);
    }

    [Fact]
    public void A_negative_delay_starts_at_once()
    {
        Tween.TweenValue t = Tween.Value(1f, -3f).Begin();
        // The running time starts at 0 and not at 3, so a negative delay does not skip into the
        // tween either: one step of 0.25 s gives 0.25.
        Assert.Equal(0f, t.runningTime);
        fx.Step(1, Quarter);
        Assert.Equal(0.25f, t.percentage);
    }

    [Fact]
    public void A_delay_waits_its_time_then_completes()
    {
        Tween.TweenDelay d = Tween.Delay(0.5f, fx.Note("done")).OnFinal(fx.Note("final")).Begin();
        fx.Step(1, Quarter);
        Assert.Empty(fx.Journal);
        // A delay completes in the very frame its time is reached, here the second step. It has no
        // end value to apply, so it needs no extra frame as a value tween does.
        fx.Step(1, Quarter);
        Assert.Equal(["done", "final"], fx.Journal);
        Assert.True(d.stop);

        fx.Journal.Clear();
        Tween.Delay(0f, fx.Note("now")).Begin();
        Assert.Equal(["now"], fx.Journal);

        fx.Journal.Clear();
        // The delay given to Begin is added to the tween's own time: 0.5 + 0.25 = 0.75 s, so two
        // steps stay silent and the third one fires.
        Tween.Delay(0.25f, fx.Note("later")).Begin(0.5f);
        fx.Step(2, Quarter);
        Assert.Empty(fx.Journal);
        fx.Step(1, Quarter);
        Assert.Equal(["later"], fx.Journal);
    }

    /// <summary>
    /// One pass of 0.5 s gives three updates, and a turn or repeat is reported in the same frame as
    /// the last of them. The looping rows have no natural end, so they are cut off after seven and
    /// nine updates.
    /// </summary>
    public static TheoryData<string, bool, bool, string[]> Orders => new()
    {
        { "once", false, false, ["start", "update", "update", "update", "complete", "final"] },
        { "loop", true, false, ["start", "update", "update", "update", "repeat", "update", "update", "update", "repeat", "update"] },
        {
            "ping-pong", false, true,
            ["start", "update", "update", "update", "reverse", "update", "update", "update", "complete", "final"]
        },
        {
            "ping-pong loop", true, true,
            ["start", "update", "update", "update", "reverse", "update", "update", "update", "repeat", "update", "update", "update", "reverse"]
        },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Callbacks_come_in_order(string name, bool loop, bool pingpong, string[] expected)
    {
        // The name just labels the case in the test results.
        Assert.NotNull(name);
        Journaled(0.5f).SetLoop(loop).SetPingPong(pingpong).Begin();
        // One update comes per frame, so the number of "update" entries is also the number of
        // frames to run. A new row must keep to this and end with the callbacks of its last
        // update's frame.
        fx.Step(expected.Count(e => e == "update"), Quarter);
        Assert.Equal(expected, fx.Journal);
    }

    [Fact]
    public void Ping_pong_goes_there_and_back_once()
    {
        var values = new List<float>();
        Tween.TweenValue t = Tween.Value(0.5f).To(8f).PingPong.Begin();
        // Handlers added after Begin still catch the first value, 0, because it is applied in the
        // first frame and not inside Begin.
        t.OnUpdate(values.Add);
        int turns = 0;
        t.OnReverse(() => turns++);
        fx.StepUntil(() => t.stop, dt: Quarter);
        Assert.Equal(1, turns);
        // The far end comes twice, as the last value of the way out and the first of the way back.
        // The way back ends the tween, so the single turn is the one at 8.
        Assert.Equal([0f, 4f, 8f, 8f, 4f, 0f], values);
    }

    [Fact]
    public void Stopping_a_running_tween_calls_final_then_stop_and_never_complete()
    {
        Tween.TweenValue t = Journaled(1f).Begin();
        fx.Step(2, Quarter);
        float reached = t.easevalue;
        t.Stop();
        // The second Stop must be silent, or the journal would hold "final" and "stop" twice. The
        // frames after it show that no update follows and let the list drop the tween.
        t.Stop();
        fx.Step(4, Quarter);
        Assert.Equal(["start", "update", "update", "final", "stop"], fx.Journal);
        Assert.Equal(reached, t.easevalue);
        Assert.Equal(0, Tween.count);
    }

    [Fact]
    public void Finishing_applies_the_end_and_completes()
    {
        var values = new List<float>();
        Tween.TweenValue t = Journaled(1f).To(4f);
        // This handler joins the journal's update handler instead of replacing it, since both are
        // checked below.
        t.OnUpdate(values.Add).Begin();
        fx.Step(1, Quarter);
        t.Finish();
        Assert.True(t.stop);
        // One frame in, the tween had applied just its start value; Finish jumps to the end value
        // 4 and reports that as one more update before completing.
        Assert.Equal(4f, values[^1]);
        Assert.Equal(["start", "update", "update", "complete", "final"], fx.Journal);

        // A finished loop ends where it is and reports a stop instead.
        fx.Journal.Clear();
        Tween.TweenValue looping = Journaled(1f).Loop.Begin();
        fx.Step(1, Quarter);
        looping.Finish();
        Assert.Equal(["start", "update", "update", "repeat", "final", "stop"], fx.Journal);
    }

    [Fact]
    public void Stopping_from_a_callback_does_not_repeat_callbacks()
    {
        Tween.TweenValue t = Tween.Value(1f);
        // The tween is stopped from its own update, and its final callback calls Stop again while
        // the first Stop is still under way. The stop state must therefore be set before callbacks
        // run, or this would recurse.
        t.OnFinal(() =>
        {
            fx.Journal.Add("final");
            t.Stop();
        }).OnStop(fx.Note("stop")).OnUpdate(() => t.Stop()).Begin();
        fx.Step(3);
        Assert.Equal(["final", "stop"], fx.Journal);
    }

    [Fact]
    public void Scaled_tweens_follow_the_time_scale_and_real_time_ones_do_not()
    {
        // A sixteenth is exact in binary, so exact comparison works, and it lies below the limit
        // of 0.1 s that real time has per frame.
        const float sixteenth = 0.0625f;
        Platform.Core.Time.timeScale = 0.5f;
        Tween.TweenValue scaled = Tween.Value(1f).Begin();
        Tween.TweenValue real = Tween.Value(1f).RealTime.Begin();
        fx.Step(1, sixteenth);
        Assert.Equal(sixteenth / 2f, Tween.deltaTime);
        Assert.Equal(sixteenth, Tween.realDeltaTime);
        Assert.Equal(sixteenth / 2f, scaled.percentage);
        Assert.Equal(sixteenth, real.percentage);

        // With a time scale of 0 the scaled tween stands still at 0.03125 while the real-time one
        // goes on to 0.125.
        Platform.Core.Time.timeScale = 0f;
        fx.Step(1, sixteenth);
        Assert.Equal(sixteenth / 2f, scaled.percentage);
        Assert.Equal(2f * sixteenth, real.percentage);
    }

    [Fact]
    public void Real_time_is_capped_at_a_tenth_of_a_second_per_frame()
    {
        Tween.TweenValue scaled = Tween.Value(2f).Begin();
        Tween.TweenValue real = Tween.Value(2f).RealTime.Begin();
        Tween.TweenDelay wait = Tween.Delay(1f, null).RealTime.Begin();
        // One long frame of 1 s: the scaled tween covers 1 / 2 = 0.5 of its way, the real-time one
        // 0.1 / 2 = 0.05. Values built on 0.1 are compared to five places because 0.1 is not exact
        // in binary.
        fx.Step(1, 1f);
        Assert.Equal(1f, Tween.deltaTime);
        Assert.Equal(0.1f, Tween.realDeltaTime);
        Assert.Equal(0.5f, scaled.percentage);
        Assert.Equal(0.05f, real.percentage, 5);
        Assert.Equal(0.1f, wait.runningTime, 5);
    }

    [Fact]
    public void Set_progress_scrubs_a_prepared_tween_without_starting_it()
    {
        var values = new List<float>();
        Tween.TweenValue t = Tween.Value(1f).From(2f).To(4f).Ease(Tween.EaseType.easeInQuad);
        t.OnUpdate(values.Add).OnStart(fx.Note("start"));
        t.SetProgress(0.5f);
        t.SetProgress(7f);
        // Ease-in-quad at 0.5 gives 0.25, so the value is 2 + 0.25 × 2 = 2.5. A progress of 7 is
        // limited to 1 and gives the end value 4.
        Assert.Equal([2.5f, 4f], values);
        Assert.True(t.stop);
        Assert.Empty(fx.Journal);
        Assert.Equal(0, Tween.count);
    }

    [Fact]
    public void A_curve_eases_a_tween()
    {
        var curve = new EaseCurve(new EaseCurve.Keyframe(0f, 0f), new EaseCurve.Keyframe(1f, 10f));
        Tween.TweenValue t = Tween.Value(1f).Ease(curve);
        t.SetProgress(1f);
        // The curve's last key is 10, far above the usual 1, and comes through unchanged: a
        // curve's result is not limited to the range 0 to 1.
        Assert.Equal(10f, t.easevalue);
    }

    [Fact]
    public void Tweens_started_by_a_callback_are_advanced_from_the_next_frame()
    {
        Tween.TweenValue? inner = null;
        int innerUpdates = 0;
        // The handler runs in every frame of the outer tween; the ??= makes it start one inner
        // tween and not a new one each time.
        Tween.Value(1f).OnUpdate(() => inner ??= Tween.Value(1f).OnUpdate(() => innerUpdates++).Begin()).Begin();
        fx.Step(1, Quarter);
        Assert.NotNull(inner);
        Assert.Equal(0, innerUpdates);
        Assert.Equal(0f, inner.percentage);
        fx.Step(1, Quarter);
        Assert.Equal(1, innerUpdates);
        Assert.Equal(0.25f, inner.percentage);
    }

    [Fact]
    public void Callback_starts_the_first_tweens_of_a_list_on_this_tweens_target()
    {
        SceneObject o = TweenFixture.NewObject();
        Tween.TweenValue parent = Tween.Value(1f).Target(o);
        Tween.TweenScale own = Tween.Scale(null, 0f).To(3f, 3f, 3f);
        Tween.TweenMove other = Tween.Move(TweenFixture.NewObject("other"), 0f).ToX(5f);
        Tween.TweenValue left = Tween.Value(0f).OnStart(fx.Note("left started"));
        // The count covers list places, nulls included, so the fourth entry is left out. A tween
        // without a target takes the parent's, while one that has a target keeps it. Zero
        // durations make the results visible at once.
        parent.Callback([own, other, null, left], 3);
        Assert.Same(o, own.target);
        Assert.Equal(new System.Numerics.Vector3(3f), o.transform.localScale);
        Assert.NotSame(o, other.target);
        Assert.Equal(5f, other.transform!.localPosition.X);
        Assert.Empty(fx.Journal);

        int calls = 0;
        parent.Callback([() => calls++, null, () => calls += 10, () => calls += 100], 3);
        parent.Callback((Action?[]?)null, 3);
        // Three places are used again: 1, a null that is skipped, and 10, which makes 11. The null
        // array adds nothing; its cast picks the overload for actions.
        Assert.Equal(11, calls);
    }

    [Fact]
    public void The_begin_forms_set_target_and_delay_and_a_stopped_tween_begun_again_starts_over()
    {
        SceneObject o = TweenFixture.NewObject();
        Tween.TweenMove m = Tween.Move(null, 1f).ToX(4f).Ease(Tween.EaseType.linear).Begin(o, 0.5f);
        Assert.Same(o.transform, m.transform);
        // A pending delay is held as a negative running time that counts up to 0.
        Assert.Equal(-0.5f, m.runningTime);
        Tween.TweenScale s = Tween.Scale(null, 0f).ToX(2f).Begin(o.transform);
        Assert.Equal(2f, o.transform.localScale.X);
        Assert.True(s.stop);

        Tween.TweenValue v = Tween.Value(1f).Begin();
        fx.Step(3, Quarter);
        Assert.Equal(0.75f, v.percentage);
        v.Stop();
        v.Begin();
        fx.Step(1, Quarter);
        Assert.Equal(0.25f, v.percentage);
        v.Stop();
        // The first step uses up the delay and leaves the percentage at 0; the second one moves it
        // to 0.25. The 0.75 reached in the first run must not carry over.
        v.Begin(0.25f);
        fx.Step(1, Quarter);
        Assert.Equal(0f, v.percentage);
        fx.Step(1, Quarter);
        Assert.Equal(0.25f, v.percentage);
    }
}
