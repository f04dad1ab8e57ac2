/*
 * Checks the static calls that act on many tweens at once, choosing them by target, by tag or
 * both. Run starts ten-second value tweens that stay alive through a test unless something ends
 * them, so a changed flag comes from the call being checked. Stop, Pause and Finish act inside the
 * call, without waiting for a frame. Stopped tweens are skipped by searches at once but leave the
 * tween list only when the next frame runs.
 */
using FabletStandartAssets;
using Platform.Core;

namespace Formats.Tests.Tween;

using Tween = FabletStandartAssets.Tween;

/// <summary>Finding, stopping, pausing and finishing tweens by target and by tag.</summary>
public sealed class TweenGroupTests : IDisposable
{
    private readonly TweenFixture fx = new();
    private readonly SceneObject a = TweenFixture.NewObject("a");
    private readonly SceneObject b = TweenFixture.NewObject("b");

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Passing null as tags gives a tween no tag list, while leaving them out passes an empty
    /// array. Begin comes last, so the target and tags are set before the tween goes live.
    /// </summary>
    private Tween.TweenValue Run(object? target, params string[]? tags) => Tween.Value(10f).Target(target).Tags(tags).Begin();

    [Fact]
    public void Stop_by_target_and_tag_touches_only_the_matching_live_tweens()
    {
        Tween.TweenValue aScene = Run(a, "scene-1");
        Tween.TweenValue aActions = Run(a, "scene-1", "scene-1-actions");
        Tween.TweenValue aUntagged = Run(a, null);
        Tween.TweenValue bScene = Run(b, "scene-1");

        // Tags are compared whole: scene-1 doesn't match scene-1-actions. A tween with several
        // tags matches if one of them is equal, so only aActions stops.
        Tween.Stop(a, "scene-1-actions");
        Assert.Equal([false, true, false, false], new[] { aScene.stop, aActions.stop, aUntagged.stop, bScene.stop });

        // Tweens without tags never match a tag, but a null tag matches any.
        Tween.Stop(a, "nothing");
        Assert.False(aUntagged.stop);
        Tween.Stop(a);
        Assert.Equal([true, true, true, false], new[] { aScene.stop, aActions.stop, aUntagged.stop, bScene.stop });
    }

    [Fact]
    public void Stop_by_tags_stops_every_tween_carrying_one_of_them()
    {
        Tween.TweenValue one = Run(null, "scene-1");
        Tween.TweenValue two = Run(b, "scene-2", "x");
        Tween.TweenValue three = Run(a, "scene-3");
        // With a tag list the target plays no part: one has no target and two belongs to b, and
        // both stop.
        Tween.Stop(["scene-1", "x"]);
        Assert.True(one.stop);
        Assert.True(two.stop);
        Assert.False(three.stop);
        Assert.True(Tween.IsRunning(["scene-3"]));
        Assert.False(Tween.IsRunning(["scene-1", "x"]));
    }

    [Fact]
    public void Stop_all_stops_everything_with_its_callbacks()
    {
        Run(a).OnStop(fx.Note("a stopped"));
        Tween.Delay(5f, fx.Note("fired")).OnStop(fx.Note("delay stopped")).Begin();
        Tween.StopAll();
        // 400 frames are about 6.7 seconds, longer than the delay of 5, so a delay that was still
        // alive would have written its note.
        fx.Step(400);
        Assert.Equal(["a stopped", "delay stopped"], fx.Journal);
        Assert.Equal(0, Tween.count);
    }

    [Fact]
    public void Pausing_by_tag_holds_delays_too_and_unpausing_resumes_them_where_they_were()
    {
        Tween.TweenDelay wait = Tween.Delay(1f, fx.Note("fired")).Tags("popup").Begin();
        // The second argument is a start delay. Both tweens are still waiting at the pause, which
        // comes after 15 frames, about 0.25 seconds.
        Tween.TweenValue delayed = Tween.Value(1f, 0.5f).Tags("popup").OnStart(fx.Note("started")).Begin();
        fx.Step(15);
        Tween.Pause(["popup"]);
        Assert.True(wait.paused);
        float waited = wait.runningTime;
        // Ten seconds of frames would fire both callbacks if the pause didn't hold.
        fx.Step(600);
        Assert.Empty(fx.Journal);
        Assert.Equal(waited, wait.runningTime);
        // The running time is below zero until the start delay is over, so the paused tween is
        // still before its start.
        Assert.True(delayed.runningTime < 0f);

        Tween.Unpause(["popup"]);
        int frames = fx.StepUntil(() => fx.Journal.Contains("fired"));
        // One second is 60 frames and 15 have passed, so about 45 remain. The range allows one
        // frame of rounding either way.
        Assert.InRange(frames, 44, 46);
        Assert.Equal(["started", "fired"], fx.Journal);
    }

    [Fact]
    public void Pause_and_unpause_by_target_with_and_without_tag()
    {
        Tween.TweenValue tagged = Run(a, "t");
        Tween.TweenValue other = Run(a, "u");
        Tween.Pause(a, "t");
        Assert.True(tagged.paused);
        Assert.False(other.paused);
        Tween.Pause(a);
        Assert.True(other.paused);
        fx.Step(3);
        // Frames stepped during the pause add no progress.
        Assert.Equal(0f, tagged.percentage);

        // The tag narrows the call, so the tween tagged t stays paused until the call without a
        // tag.
        Tween.Unpause(a, "u");
        Assert.True(tagged.paused);
        Assert.False(other.paused);
        Tween.Unpause(a);
        Assert.False(tagged.paused);

        tagged.Pause();
        Assert.True(tagged.paused);
        tagged.Unpause();
        fx.Step(1);
        Assert.True(tagged.percentage > 0f);
    }

    [Fact]
    public void Finish_by_target_sends_the_tweens_to_their_end()
    {
        Tween.TweenMove move = Tween.Move(a, 10f).To(4f, 0f, 0f).Tags("x").OnComplete(fx.Note("move")).Begin();
        Tween.TweenValue value = Tween.Value(10f).To(3f).Target(a).OnComplete(fx.Note("value")).Begin();
        Tween.TweenValue elsewhere = Run(b);
        fx.Step(2);
        // Finish moves the tween to its end value, runs its completion callback and stops it, all
        // before the call returns. The untagged tween on the same target is left for the next
        // call.
        Tween.Finish(a, "x");
        Assert.True(move.stop);
        Assert.False(value.stop);
        Assert.Equal(4f, a.transform.localPosition.X);
        Tween.Finish(a);
        Assert.Equal(3f, value.easevalue);
        Assert.Equal(["move", "value"], fx.Journal);
        Assert.False(elsewhere.stop);
    }

    [Fact]
    public void Is_running_and_iterate_see_live_tweens_of_a_target_by_identity()
    {
        Tween.TweenValue first = Run(a, "k");
        Tween.TweenValue second = Run(a);
        Run(b);
        Assert.True(Tween.IsRunning(a));
        Assert.True(Tween.IsRunning(a, "k"));
        Assert.False(Tween.IsRunning(a, "z"));
        // Targets are compared by reference, so a's own transform doesn't count as a.
        Assert.True(Tween.IsRunning(a.transform) is false);

        var seen = new List<Tween.Base>();
        Tween.Iterate(a, seen.Add);
        // Tweens are visited in the order they began.
        Assert.Equal([first, second], seen);

        first.Stop();
        seen.Clear();
        Tween.Iterate(a, seen.Add);
        Assert.Equal([second], seen);
        Assert.False(Tween.IsRunning(a, "k"));

        Tween.Base?[] list = Tween.GetTweens(out int count);
        // The stopped tween is still counted, as no frame has run since Stop. The step below
        // removes it and leaves two.
        Assert.Equal(3, count);
        Assert.Contains(first, list);
        fx.Step(1);
        list = Tween.GetTweens(out count);
        Assert.Equal(2, count);
        Assert.DoesNotContain(first, list);
    }

    [Fact]
    public void A_null_target_or_tag_list_does_nothing()
    {
        // Its own target is null as well, so this shows that a null argument matches nothing, not
        // even tweens without a target.
        Tween.TweenValue untargeted = Run(null, "t");
        // The cast picks the overload for targets; a bare null would fit the tag list too.
        Tween.Stop((object?)null);
        Tween.Stop(null, "t");
        Tween.Pause((object?)null);
        Tween.Finish(null);
        Tween.Stop((string[]?)null);
        Tween.Pause((string[]?)null);
        Assert.False(untargeted.stop);
        Assert.False(untargeted.paused);
        Assert.False(Tween.IsRunning(null, "t"));
        Assert.False(Tween.IsRunning((string[]?)null));
        int calls = 0;
        Tween.Iterate(null, _ => calls++);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Group_operations_run_from_callbacks_during_the_frame()
    {
        Tween.TweenValue victim = Run(b, "v").OnStop(fx.Note("victim stopped"));
        // Stops another tween while the engine is going through the tweens of the current frame.
        Tween.TweenValue killer = Tween.Value(1f).OnUpdate(() => Tween.Stop(["v"])).Begin();
        var followers = new List<Tween.TweenValue>();
        Tween.Value(1f).OnUpdate(() =>
        {
            // The limit stops new tweens at three, so the count at the end is fixed.
            if (followers.Count < 3)
            {
                followers.Add(Run(a, "late"));
            }
        }).Begin();
        fx.Step(1);
        Assert.True(victim.stop);
        Assert.Equal(["victim stopped"], fx.Journal);
        Assert.Single(followers);
        fx.Step(2);
        Assert.Equal(3, followers.Count);
        Assert.False(killer.stop);
        // The killer, the tween that adds others and its three followers; the stopped victim is no
        // longer counted.
        Assert.Equal(5, Tween.count);
        Assert.True(Tween.IsRunning(a, "late"));
    }
}
