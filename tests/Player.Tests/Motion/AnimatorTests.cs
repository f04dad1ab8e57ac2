/*
 * Plays timelines on nodes of a MotionScene and compares what the nodes show with values worked
 * out by hand or by a second tween. The helpers nest the way the records do: an Animator holds
 * Objects, an Object holds Tracks, and a Track holds Keys. Animator wraps its record in Watched,
 * so with Probes in the scene, Fired(90) counts completions, 91 repeats and 92 reverses. A scene
 * is stepped at 60 frames a second, and most checks follow from that.
 */
using System.Numerics;
using Fablet.Actions;
using Fablet.Components;
using Fablet.Tests.Fixtures;
using FabletStandartAssets;
using static Fablet.Tests.Motion.MotionScene;

namespace Fablet.Tests.Motion;

public class AnimatorTests
{
    private static BorMap Ball(int id) => Doc.Node(id, "ball-" + id, ("components", Doc.Map(("mesh", Doc.Map(("width", 1f), ("height", 1f))))));

    /// <summary>
    /// The optional fields are left out of the record when null, so a key without them shows the
    /// animator's default easing, which is linear in these tests.
    /// </summary>
    private static BorMap Key(float time, BorValue value, string? function = null, string? prefix = null)
    {
        BorMap k = Doc.Map(("time", time), ("value", value));
        if (function is not null)
        {
            k["animation_type"] = function;
        }

        if (prefix is not null)
        {
            k["ease_type"] = prefix;
        }

        return k;
    }

    private static BorMap Track(string name, params BorMap[] keys) => Doc.Map(("name", name), ("points", Doc.Maps(keys)));

    private static BorMap Object(int node, params BorMap[] tracks) => Doc.Map(("object", node), ("properties", Doc.Maps(tracks)));

    private static BorMap Animator(int id, float duration, BorMap[] data, params (string Key, BorValue Value)[] extra) =>
        Watched(id, "Animator", [("duration", duration), ("data", Doc.Maps(data)), .. extra]);

    /// <summary>
    /// The prefix and the function name together choose the ease. Power0 or an empty prefix gives
    /// linear, CustomEaseNone does not depend on the prefix, and an unknown name falls back to
    /// easeInOutSine with a warning.
    /// </summary>
    [Theory]
    [InlineData("Power0", "easeIn", Tween.EaseType.linear)]
    [InlineData("Power1", "easeIn", Tween.EaseType.easeInQuad)]
    [InlineData("Power2", "easeOut", Tween.EaseType.easeOutCubic)]
    [InlineData("Bounce", "easeOut", Tween.EaseType.easeOutBounce)]
    [InlineData("Elastic", "easeIn", Tween.EaseType.easeInElastic)]
    [InlineData("Sine", "", Tween.EaseType.linear)]
    [InlineData("CustomEaseNone", "easeIn", Tween.EaseType.easeCustomNone)]
    [InlineData("Wobble", "easeIn", Tween.EaseType.easeInOutSine)]
    public void KeyframesInterpolateWithTheirSegmentEase(string function, string prefix, Tween.EaseType expected)
    {
        // The easing sits on the first key and covers only the segment that starts there. The
        // opacity track ends at 1 second and must hold 0.5 until the animator finishes at 2.
        using var m = new MotionScene("scene2d", [Ball(2)], [Animator(1, 2f, [Object(2,
            Track("position", Key(0f, new Vector3(0, 0, 0), function, prefix), Key(1f, new Vector3(10, 0, 0)), Key(2f, new Vector3(10, 4, 0))),
            Track("_opacity", Key(0f, 1f), Key(1f, 0.5f)))]), .. Probes]);
        Func<float, float> ease = Tween.Easing.Get(expected);

        m.Action<AnimatorAction>(1).Begin();
        float played = 0f;
        // This tween starts along with the animator and reports the seconds played, so the
        // expected place comes from the same clock and not from a count of frames.
        Tween.Value(2f).From(0f).To(2f).OnUpdate(v => played = v).Begin();
        for (int frame = 0; frame < 125; frame++)
        {
            m.Step();
            Vector3 p = m.Node(2).transform.localPosition;
            // The eased share is clamped, so an ease that leaves the range 0 to 1 cannot carry the
            // node past its keys. With easeInQuad at 0.5 s the share is 0.25 and x is 2.5; at 1.25
            // s the second, linear segment gives y = 4 * 0.25 = 1.
            Vector3 want = played < 1f
                ? new Vector3(10f * Math.Clamp(ease(played), 0f, 1f), 0, 0)
                : new Vector3(10, 4f * Math.Min(1f, played - 1f), 0);
            Assert.True(Vector3.Distance(want, p) < 1e-3f, "at " + played + ": " + p + " instead of " + want);
        }

        Assert.Equal(new Vector3(10, 4, 0), m.Node(2).transform.localPosition);
        Assert.Equal(0.5f, m.Node(2).MeshOpacity, 4);
        Assert.Equal(1, m.Fired(90));
        bool warned = m.H.Lines.Any(l => l.Text.StartsWith("AnimatorAction: Unknown EaseType easeInWobble.\n", StringComparison.Ordinal));
        Assert.Equal(function == "Wobble", warned);
    }

    [Fact]
    public void ARegionPlaysBetweenItsMarksAtItsSpeed()
    {
        var seen = new List<float>();
        // The track makes x equal to the time on the timeline. The region from 1 to 3 is 2 seconds
        // long and at speed 2 takes 1 second, so 70 frames cover it, and x must stay between the
        // marks.
        using var m = new MotionScene("scene2d", [Ball(2)], [Animator(1, 4f, [Object(2,
            Track("position", Key(0f, new Vector3(0, 0, 0)), Key(4f, new Vector3(4, 0, 0))))], ("floatValueA", 1f), ("floatValueB", 3f), ("speed", 2f)), .. Probes]);
        var animator = m.Action<AnimatorAction>(1);

        Assert.Equal(1f, animator.tween!.time, 4);
        animator.Begin();
        for (int i = 0; i < 70; i++)
        {
            m.Step();
            seen.Add(m.Node(2).transform.localPosition.X);
        }

        Assert.Equal(1, m.Fired(90));
        Assert.InRange(seen.Min(), 1f, 1.05f);
        Assert.Equal(3f, seen.Max(), 3);
    }

    /// <summary>
    /// Zero and negative speeds are raised to 0.1, which keeps the played length finite and
    /// forward; larger values pass unchanged.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1f)]
    [InlineData(-3f, 0.1f)]
    [InlineData(4f, 4f)]
    public void SpeedIsAtLeastATenth(float speed, float expected)
    {
        using var m = new MotionScene("scene2d", [Ball(2)], Animator(1, 1f, [], ("speed", speed)));
        Assert.Equal(expected, m.Action<AnimatorAction>(1).speed);
    }

    [Fact]
    public void UnknownTracksAreDroppedWithTheWarningThatNamesThem()
    {
        // Of three tracks only rotation survives: color is not a known type and is logged, while
        // scale is known but has no keys.
        using var m = new MotionScene("scene2d", [Ball(2)], Animator(1, 1f, [Object(2, Track("color", Key(0f, 1f)), Track("scale"), Track("rotation", Key(0f, Vector3.Zero)))]));
        var obj = (AnimationObject)m.Action<AnimatorAction>(1).animations.Single();

        Assert.Contains(m.H.Lines, l => l.Text == "AnimatorAction: Unknown Type color.");
        Assert.Equal(AnimationPropertyBase.Type.Rotation, obj.properties.Single().type);
    }

    [Fact]
    public void EventsFireAtMostOncePerFrame()
    {
        // Both keys fall between frames 30 and 31, at 0.5 and 0.5001 seconds. Only one event may
        // fire in that step; the other is kept for the next one and not lost.
        using var m = new MotionScene("scene2d", [Ball(2)], [Watched(1, "Animator", ("duration", 1f), ("data", Doc.Maps(Doc.Map(("trigger", true),
            ("properties", Doc.Maps(Doc.Map(("name", "Reverse"), ("points", Doc.Maps(Doc.Map(("time", 0.5f)), Doc.Map(("time", 0.5001f)))))))))),
            ("relations", Doc.Rels(Doc.Rel(92, "Start", "Reverse")))), .. Probes]);

        m.Action<AnimatorAction>(1).Begin();
        m.Step(31);
        Assert.Equal(1, m.Fired(92));
        m.Step();
        Assert.Equal(2, m.Fired(92));
    }

    [Fact]
    public void ALoopOfNoLengthPlaysOnceAndARegionBackToFrontIsTurnedRound()
    {
        // A loop over zero seconds would have no end to its repeats, so it must complete once and
        // never report a repeat. Animator 4 gets its marks as 3 and 1, which are swapped to give a
        // region of 2 seconds.
        using var m = new MotionScene("scene2d", [Ball(2)], [Animator(1, 0f, [], ("loop", true)), Animator(4, 4f, [], ("floatValueA", 3f), ("floatValueB", 1f)), .. Probes]);

        m.Action<AnimatorAction>(1).Begin();
        m.Step(5);
        Assert.Equal(1, m.Fired(90));
        Assert.Equal(0, m.Fired(91));

        Assert.Equal((1f, 3f), (m.Action<AnimatorAction>(4).valueA, m.Action<AnimatorAction>(4).valueB));
        Assert.Equal(2f, m.Action<AnimatorAction>(4).tween!.time, 4);
    }

    [Fact]
    public void AFrameTrackPicksFramesAndOneOnAnAnimationWithoutFramesDoesNothing()
    {
        // Builds a node whose animation has n frames of equal size; n may be 0.
        BorMap Frames(int id, int n) => Doc.Node(id, "f-" + id, ("components", Doc.Map(("frame_animation", Doc.Map(("frames", Doc.Maps(
            [.. Enumerable.Range(0, n).Select(_ => Doc.Map(("width", 1f), ("height", 1f)))])))))));
        using var m = new MotionScene("scene2d", [Frames(2, 4), Frames(3, 0)], Animator(1, 1f, [
            Object(2, Track("frame", Key(0f, 0f), Key(1f, 6.5f))), Object(3, Track("frame", Key(0f, 0f), Key(1f, 6f)))]));

        m.Action<AnimatorAction>(1).Begin();
        m.Step(70);

        // The track ends at 6.5, beyond the four frames, and wraps round to index 6 - 4 = 2. With
        // no frames there is nothing to wrap by, and the index stays at -1.
        Assert.Equal(2, m.Node(2).components.OfType<FrameAnimationComponent>().Single().CurrentFrame);
        Assert.Equal(-1, m.Node(3).components.OfType<FrameAnimationComponent>().Single().CurrentFrame);
    }

    [Fact]
    public void ResetRewindsTheTimelineAndTheLeadInStartsFromTheNode()
    {
        // The first key is at 1 second, so the time before it leads from the node's own place, x
        // 5, to the key's 0. After 31 frames x is about 5 * (1 - 0.52) = 2.4.
        using var m = new MotionScene("scene2d", [Doc.Node(2, "b", ("position", new Vector3(5, 0, 0)))], [Animator(1, 2f, [Object(2,
            Track("position", Key(1f, new Vector3(0, 0, 0)), Key(2f, new Vector3(0, 2, 0))))]), .. Probes]);
        var animator = m.Action<AnimatorAction>(1);

        animator.Begin();
        m.Step(31);
        Assert.InRange(m.Node(2).transform.localPosition.X, 2f, 3f);

        animator.InvokeMethod("Reset");
        Assert.False(animator.isPlaying);
        // The node is put back by hand so that the second run has the same lead-in. The first run
        // was cut short, so only the second one counts as a completion.
        m.Node(2).transform.localPosition = new Vector3(5, 0, 0);
        animator.Begin();
        m.Step(130);
        Assert.Equal(new Vector3(0, 2, 0), m.Node(2).transform.localPosition);
        Assert.Equal(1, m.Fired(90));
    }
}
