/*
 * Checks tweens that move, turn and scale scene objects, in local, world and anchored space. A
 * tween is built by chained calls, then either started with Begin and advanced by stepping the
 * fixture's engine, or placed directly with SetProgress. Start values that weren't given are read
 * from the object when the tween starts, not when it is built. With stepped tweens the first frame
 * adds no time, so three quarter-second frames put a one-second tween at its half. Tweens of zero
 * length reach their end inside Begin. Log lines and callback notes are collected by the fixture.
 */
using System.Numerics;
using FabletStandartAssets;
using Platform.Core;

namespace Formats.Tests.Tween;

using Tween = FabletStandartAssets.Tween;

/// <summary>Moves, turns and scales of scene objects.</summary>
public sealed class TransformTweenTests : IDisposable
{
    /// <summary>
    /// A quarter is exact in binary, so the frame times add up without rounding and a tween reaches
    /// its half and its end on predictable frames.
    /// </summary>
    private const float Quarter = 0.25f;
    /// <summary>
    /// Field initialisers run from top to bottom, so the engine exists before the object below is
    /// created.
    /// </summary>
    private readonly TweenFixture fx = new();
    private readonly SceneObject o = TweenFixture.NewObject();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Compares by distance because interpolation and rotation leave small float errors. The
    /// message shows both vectors, which a bare True assert would not.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, "expected " + expected + ", got " + actual);

    [Fact]
    public void A_move_runs_from_the_current_position_to_its_end()
    {
        o.transform.localPosition = new Vector3(1f, 2f, 3f);
        Tween.TweenMove m = Tween.Move(o, 1f).To(5f, 6f, 7f).Ease(Tween.EaseType.linear).Begin();
        fx.Step(3, Quarter);
        // Half of the way from (1, 2, 3) to (5, 6, 7): the three frames count 0, 0.25 and 0.25
        // seconds.
        Near(new Vector3(3f, 4f, 5f), o.transform.localPosition);
        fx.StepUntil(() => m.stop, dt: Quarter);
        Near(new Vector3(5f, 6f, 7f), o.transform.localPosition);
    }

    [Fact]
    public void Axes_set_on_neither_side_are_left_to_others()
    {
        Tween.TweenMove m = Tween.Move(o, 1f).ToX(4f).Ease(Tween.EaseType.linear).Begin();
        fx.Step(1, Quarter);
        // Stands for other code that writes y while the tween runs on x. The tween must keep this
        // 9 when it writes its next position.
        o.transform.localPosition = o.transform.localPosition with { Y = 9f };
        fx.Step(2, Quarter);
        Near(new Vector3(2f, 9f, 0f), o.transform.localPosition);
        // The reported value carries the object's current y for the axis that isn't animated, not
        // 0.
        Assert.Equal(9f, m.valueVector3.Y);

        // An axis is animated when either its start or its end was set, so y counts through FromY
        // and x through ToX, while z stays free.
        var partial = Tween.Move(o, 1f).FromY(1f).ToX(0f);
        Assert.Equal([true, true, false], new[] { partial.Animates(0), partial.Animates(1), partial.Animates(2) });
        Assert.True(partial.starty && !partial.startx && partial.endx && !partial.endy);
    }

    [Fact]
    public void Local_and_world_moves_write_their_own_space()
    {
        SceneObject parent = TweenFixture.NewObject("parent");
        parent.transform.localPosition = new Vector3(10f, 0f, 0f);
        // False keeps the child's local position instead of its world position, so the child is
        // now at world x 10.
        o.transform.SetParent(parent.transform, false);

        Tween.Move(o, 0f).To(1f, 0f, 0f).Begin();
        // No frame is stepped: with zero time, Begin alone writes the end. Local x 1 under a
        // parent at 10 is world x 11.
        Near(new Vector3(1f, 0f, 0f), o.transform.localPosition);
        Near(new Vector3(11f, 0f, 0f), o.transform.position);

        Tween.Move(o, 0f).Global.To(1f, 0f, 0f).Begin();
        Near(new Vector3(1f, 0f, 0f), o.transform.position);
        // World x 1 minus the parent's 10 gives local x -9.
        Near(new Vector3(-9f, 0f, 0f), o.transform.localPosition);

        // A world move takes its start from the world position.
        var halfway = Tween.Move(o, 1f).SetLocal(false).ToX(21f).Ease(Tween.EaseType.linear);
        // Works without Begin: the first SetProgress also reads the start, here world x 1, so half
        // of the way to 21 is 11.
        halfway.SetProgress(0.5f);
        Near(new Vector3(11f, 0f, 0f), o.transform.position);
        Assert.Equal(1f, halfway.start.X);
        // Local is a property that switches the tween to local space and returns it, so reading it
        // changes the tween.
        Assert.True(halfway.Local.isLocal);
    }

    [Fact]
    public void Start_and_end_can_come_from_other_objects_read_at_start()
    {
        SceneObject from = TweenFixture.NewObject("from");
        SceneObject to = TweenFixture.NewObject("to");
        Tween.TweenMove m = Tween.Move(o, 1f).From(from.transform).To(to.transform).Ease(Tween.EaseType.linear);
        // The positions are set after From and To were called. The values below match them, so the
        // tween keeps the transforms and reads them at Begin.
        from.transform.localPosition = new Vector3(2f, 2f, 2f);
        to.transform.localPosition = new Vector3(4f, 6f, 8f);
        m.Begin();
        // Begin already places the object at the start value, before any frame runs.
        Near(new Vector3(2f, 2f, 2f), o.transform.localPosition);
        m.SetProgress(0.5f);
        Near(new Vector3(3f, 4f, 5f), o.transform.localPosition);
    }

    [Fact]
    public void Snap_rounds_the_written_position()
    {
        Tween.TweenMove m = Tween.Move(o, 1f).From(0f, 0f, 0f).To(10.6f, -3.4f, 0f).Snap;
        m.SetProgress(1f);
        // Rounding is to the nearest whole number, so 10.6 becomes 11 and -3.4 becomes -3.
        Assert.Equal(new Vector3(11f, -3f, 0f), o.transform.localPosition);
        // Only the written position is rounded; the tween's own value keeps 10.6, so turning snap
        // off brings the exact end back.
        Assert.Equal(10.6f, m.valueVector3.X, 5);
        m.SetSnap(false).SetProgress(1f);
        Assert.Equal(10.6f, o.transform.localPosition.X, 5);
    }

    [Fact]
    public void An_anchored_move_writes_the_anchored_position_of_a_rectangle()
    {
        FakeRect rect = o.AddComponent<FakeRect>();
        // Adding a rectangle replaces the object's transform, so the reference has to be taken
        // from here on and not from before.
        Assert.Same(rect, o.transform);
        rect.anchoredPosition = new Vector2(10f, 20f);
        rect.localPosition = new Vector3(5f, 5f, 5f);
        Tween.TweenMove m = Tween.Move(o, 1f).Anchored.ToX(30f).Ease(Tween.EaseType.linear);
        m.SetProgress(0.5f);
        Assert.Same(rect, m.rectTransform);
        // x is half of the way from 10 to 30, and y keeps its 20 because only x was set. The local
        // position must stay untouched.
        Assert.Equal(new Vector2(20f, 20f), rect.anchoredPosition);
        Assert.Equal(new Vector3(5f, 5f, 5f), rect.localPosition);

        // Without a rectangle an anchored move falls back to the local position and says so.
        SceneObject plain = TweenFixture.NewObject("plain");
        Tween.Move(plain, 0f).Anchored.ToX(3f).Begin();
        Assert.Equal(3f, plain.transform.localPosition.X);
        Assert.Contains(fx.Lines, l => l.Contains("has no anchored position", StringComparison.Ordinal));
    }

    [Fact]
    public void An_anchored_move_drives_an_interface_rectangle()
    {
        // The same path as with the fake rectangle, now with the real interface type and both axes
        // set: (10, 20) to (30, 40) is (20, 30) at half.
        var rect = o.AddComponent<Platform.UI.RectTransform>();
        rect.anchoredPosition = new Vector2(10f, 20f);
        Tween.TweenMove m = Tween.Move(o, 1f).Anchored.To(30f, 40f, 0f).Ease(Tween.EaseType.linear);
        m.SetProgress(0.5f);
        Assert.Same(rect, m.rectTransform);
        Assert.Equal(new Vector2(20f, 30f), rect.anchoredPosition);
    }

    [Fact]
    public void A_scale_works_on_the_local_scale_and_reports_its_value()
    {
        var seen = new List<Vector3>();
        Tween.TweenScale s = Tween.Scale(o, 0.5f).To(3f, 3f, 3f).Ease(Tween.EaseType.linear).OnUpdate(seen.Add).Global.Begin();
        fx.StepUntil(() => s.stop, dt: Quarter);
        Assert.Equal(new Vector3(3f), o.transform.localScale);
        // Half a second at quarter-second frames: the start scale is reported twice, then the
        // half, then the end. Global has no effect on the result, which is still the local scale.
        Assert.Equal([Vector3.One, Vector3.One, new Vector3(2f), new Vector3(3f)], seen);
    }

    /// <summary>
    /// The columns are start, end, fixing off, expected angle at half and expected signed turn.
    /// From 0 to 270 the short way is -90, so half is -45, which wraps to 315. With fixing off, 350
    /// to 10 turns by -340 and passes 180.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, false, 0f, 20f)]
    [InlineData(10f, 350f, false, 0f, -20f)]
    [InlineData(0f, 270f, false, 315f, -90f)]
    [InlineData(90f, 180f, false, 135f, 90f)]
    [InlineData(350f, 10f, true, 180f, -340f)]
    public void Rotations_turn_the_short_way_unless_fixing_is_disabled(float from, float to, bool disable, float halfway, float turned)
    {
        o.transform.localEulerAngles = new Vector3(0f, 0f, from);
        Tween.TweenRotate r = Tween.Rotate(o, 1f).ToZ(to).Ease(Tween.EaseType.linear);
        if (disable)
        {
            r = r.DisableAngleFixing;
        }

        r.SetProgress(0.5f);
        // The start and end are read after SetProgress because fixing rewrites them when the tween
        // starts. Their difference shows the direction, which the wrapped angle can't.
        Assert.Equal(turned, r.end.Z - r.start.Z, 3);
        Assert.Equal(halfway, EulerAngles.Wrap(o.transform.localEulerAngles.Z), 2);
    }

    [Fact]
    public void Angle_fixing_follows_its_three_distances()
    {
        (float A, float B)[] cases = [(350f, 10f), (10f, 350f), (180f, 0f), (0f, 180f), (200f, 10f), (-10f, 10f)];
        (float A, float B)[] expected = [(-10f, 10f), (10f, -10f), (180f, 0f), (0f, 180f), (-160f, 10f), (-10f, 10f)];
        for (int i = 0; i < cases.Length; i++)
        {
            (float a, float b) = cases[i];
            // The higher angle is lowered by 360 when that shortens the way: 200 and 10 are 190
            // apart, but -160 and 10 only 170. Angles exactly 180 apart are left alone.
            Tween.TweenRotate.FixAngles(ref a, ref b);
            Assert.Equal(expected[i], (a, b));
        }
    }

    [Fact]
    public void A_world_rotation_writes_world_angles()
    {
        SceneObject parent = TweenFixture.NewObject("parent");
        parent.transform.localEulerAngles = new Vector3(0f, 30f, 0f);
        o.transform.SetParent(parent.transform, false);
        Tween.Rotate(o, 0f).Global.ToY(90f).Begin();
        Assert.Equal(90f, o.transform.eulerAngles.Y, 2);
        // The parent is already turned by 30, so a world angle of 90 leaves 60 for the child's own
        // rotation.
        Assert.Equal(60f, o.transform.localEulerAngles.Y, 2);
    }

    [Fact]
    public void Rotating_around_a_point_turns_position_and_facing_from_where_it_started()
    {
        o.transform.position = new Vector3(2f, 0f, 0f);
        Vector3 pivot = new(1f, 0f, 0f);
        // The object is 1 away from the pivot, so a 90 degree turn should take it from (2, 0, 0)
        // to (1, 0, -1). PingPong then brings it back, which the last part checks.
        Tween.TweenRotate r = Tween.Rotate(o, 1f).Around(pivot, Vector3.UnitY, 90f).Ease(Tween.EaseType.linear).PingPong.Begin();
        Assert.True(r.rotateRound);

        // Positive turns about y carry +x toward -z in this left-handed frame.
        fx.Step(3, Quarter);
        Near(new Vector3(1f + MathF.Sqrt(0.5f), 0f, -MathF.Sqrt(0.5f)), o.transform.position);
        fx.Step(2, Quarter);
        Near(new Vector3(1f, 0f, -1f), o.transform.position);
        Assert.Equal(90f, o.transform.eulerAngles.Y, 2);

        // There and back lands exactly where it began: the turn does not pile up frame over frame.
        fx.StepUntil(() => r.stop, dt: Quarter);
        Near(new Vector3(2f, 0f, 0f), o.transform.position);
        // Rounding can leave the angle slightly below 0, and wrapping would make that almost 360.
        // Adding 1 before the wrap and taking it off afterwards keeps it near 0.
        Assert.Equal(0f, EulerAngles.Wrap(o.transform.eulerAngles.Y + 1f) - 1f, 2);
    }

    [Fact]
    public void A_new_move_stops_running_moves_of_the_same_transform_that_share_an_axis()
    {
        SceneObject other = TweenFixture.NewObject("other");
        Tween.TweenMove pausedOnX = Tween.Move(o, 5f).ToX(3f).Begin();
        // The pause has to come before the next x move begins, because that move would stop this
        // one if it were still running.
        pausedOnX.Pause();
        Tween.TweenMove onX = Tween.Move(o, 5f).ToX(3f).OnStop(fx.Note("x stopped")).Begin();
        Tween.TweenMove onZ = Tween.Move(o, 5f).ToZ(3f).Begin();
        Tween.TweenMove otherObject = Tween.Move(other, 5f).ToX(3f).Begin();
        Tween.TweenScale scaleOnX = Tween.Scale(o, 5f).ToX(3f).Begin();
        // Begin's argument delays the start by 9 seconds. While it waits, this tween doesn't stop
        // the running x move, as the asserts below show.
        Tween.TweenMove startOnlyX = Tween.Move(o.transform, 5f).FromX(1f).ToY(1f).Begin(9f);
        fx.Step(2);
        Assert.False(onX.stop);
        Assert.False(pausedOnX.stop);

        // Sets x and y, so it conflicts with tweens on either axis but not with the one on z.
        Tween.Move(o, 1f).To(1f, 1f).Begin();
        Assert.True(onX.stop);
        Assert.Equal(["x stopped"], fx.Journal);
        Assert.False(onZ.stop);
        Assert.False(pausedOnX.stop);
        // The same axis on another transform is no conflict, and neither is a scale on the same
        // one. Paused moves are spared too.
        Assert.False(otherObject.stop);
        Assert.False(scaleOnX.stop);

        // An axis set only as a start counts too, even on a tween still waiting for its delay.
        Assert.True(startOnlyX.stop);
    }

    [Fact]
    public void A_destroyed_target_is_logged_each_frame_and_the_tween_runs_to_its_end()
    {
        Tween.TweenMove m = Tween.Move(o, 1f).ToX(5f).OnComplete(fx.Note("complete")).Begin();
        fx.Step(1, Quarter);
        // Destroy takes effect only after the coming frame, so that frame still finds the target
        // and logs nothing.
        EngineObject.Destroy(o);
        fx.Step(1, Quarter);
        Assert.Empty(fx.Lines);
        fx.StepUntil(() => m.stop, dt: Quarter);
        Assert.Equal(["complete"], fx.Journal);
        // The first two frames reached 0.25, so 0.5, 0.75 and 1 remain and each logs one line.
        Assert.Equal(3, fx.Lines.Count(l => l == "target is null on TweenMove"));

        SceneObject gone = TweenFixture.NewObject("gone");
        // DestroyImmediate takes effect at once, so the zero-length tweens below already find no
        // target inside Begin.
        EngineObject.DestroyImmediate(gone);
        Tween.Rotate(gone, 0f).ToY(10f).Begin();
        Tween.Scale(gone, 0f).ToY(10f).Begin();
        Tween.Scale(null, 0f).ToY(10f).Begin();
        Assert.Contains("target is null on TweenRotate", fx.Lines);
        Assert.Equal(4, fx.Lines.Count(l => l == "target is null on TweenScale"));
    }

    [Fact]
    public void Reset_restores_defaults_so_a_tween_can_be_reused()
    {
        SceneObject other = TweenFixture.NewObject("other");
        Tween.TweenMove m = Tween.Move(o, 0f).To(1f, 2f, 3f).Global.Snap.Loop.Tags("t").OnStart(fx.Note("first")).Begin();
        // Reset ends the tween and clears its target, tags, callbacks and axis flags. The object
        // keeps the position it already has.
        m.Reset();
        Assert.True(m.stop);
        Assert.Null(m.target);
        Assert.Null(m.tags);
        Assert.Null(m.onStart);
        Assert.Equal(0.5f, m.time);
        Assert.False(m.loop || m.snap || m.endx || m.endy || m.endz);
        Assert.True(m.isLocal);
        Assert.Same(Tween.GetEaseFunction(Tween.EaseType.easeInOutQuad), m.ease);

        m.Target(other).Time(0f).ToY(4f).Begin();
        Assert.Equal(new Vector3(0f, 4f, 0f), other.transform.localPosition);
        // A start callback that survived Reset would have added a second entry here.
        Assert.Equal(["first"], fx.Journal);

        Tween.TweenValue v = Tween.Value(1f).From(3f).To(9f).OnUpdate(_ => { });
        v.Reset();
        // A value tween has defaults of its own: it runs from 0 to 1 and eases linearly, not with
        // easeInOutQuad as a move does.
        Assert.Equal((0f, 1f), (v.start, v.end));
        Assert.Null(v.onUpdateFloat);
        Assert.Same(Tween.GetEaseFunction(Tween.EaseType.linear), v.ease);

        Tween.TweenRotate r = Tween.Rotate(o, 1f).Around(Vector3.One, Vector3.UnitX, 30f).DisableAngleFixing;
        r.Reset();
        Assert.False(r.rotateRound || r.disableFixing);
        Assert.Equal(0f, r.aroundAngle);
    }
}
