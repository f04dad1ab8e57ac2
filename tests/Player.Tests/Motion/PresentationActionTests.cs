/*
 * Runs scene actions that move, turn, fade, glow, animate and recolour nodes, and checks what the
 * nodes hold after a given number of frames. A test builds a MotionScene from document maps,
 * starts an action by its id, advances frames with Step and reads the node back. Actions wrapped
 * in Watched report to the shared Probes, and Fired reads a counter by probe id: 90 counts
 * completions and 93 counts starts. Where a whole curve matters, a plain Tween begun in the same
 * frame supplies the expected fraction.
 */
using System.Numerics;
using Fablet.Actions;
using Fablet.Tests.Fixtures;
using Fablet.Components;
using FabletStandartAssets;
using static Fablet.Tests.Motion.MotionScene;

namespace Fablet.Tests.Motion;

public class PresentationActionTests
{
    /// <summary>
    /// Builds a node with a 2 by 2 mesh, so that opacity, colour and render order have something to
    /// act on. The rotation is in degrees and falls back to zero.
    /// </summary>
    private static BorMap Box(int id, Vector3 position, Vector3? rotation = null) =>
        Doc.Node(id, "box-" + id, ("position", position), ("rotation", rotation ?? Vector3.Zero),
            ("components", Doc.Map(("mesh", Doc.Map(("width", 2f), ("height", 2f))))));

    /// <summary>
    /// Crosses nine ease settings with three transform types, giving 27 cases. A null leaves the
    /// key out of the document. The names map as Power1 to Quad and Power3 to Quart, "easeNone"
    /// gives linear whatever function is named, and Elastic is expected to run linear too.
    /// </summary>
    public static TheoryData<string, string?, string?, Tween.EaseType> TransformCases()
    {
        var cases = new TheoryData<string, string?, string?, Tween.EaseType>();
        (string?, string?, Tween.EaseType)[] eases =
        [
            (null, null, Tween.EaseType.linear),
            ("easeNone", "Power2", Tween.EaseType.linear),
            ("easeIn", "Power1", Tween.EaseType.easeInQuad),
            ("easeOut", "Power3", Tween.EaseType.easeOutQuart),
            ("easeInOut", "Sine", Tween.EaseType.easeInOutSine),
            ("easeOut", "Bounce", Tween.EaseType.easeOutBounce),
            ("easeIn", "Expo", Tween.EaseType.easeInExpo),
            ("easeInOut", "Circ", Tween.EaseType.easeInOutCirc),
            ("easeIn", "Elastic", Tween.EaseType.linear),
        ];
        foreach (string type in new[] { "position", "rotation", "scale" })
        {
            foreach ((string? prefix, string? function, Tween.EaseType ease) in eases)
            {
                cases.Add(type, prefix, function, ease);
            }
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(TransformCases))]
    public void TransformFollowsTheTweenEnginesCurveFrameByFrameAndEndsOnTheTarget(string type, string? prefix, string? function, Tween.EaseType expected)
    {
        var to = new Vector3(4f, -2f, 1f);
        // Only the keys that are present go into the action, so the null case exercises the
        // defaults for a missing ease rather than an explicit null value.
        var extra = new List<(string, BorValue)> { ("objects", new[] { 2 }), ("transform_type", type), ("target_vector", to), ("time", 1f) };
        if (prefix is not null)
        {
            extra.Add(("ease_type", prefix));
        }

        if (function is not null)
        {
            extra.Add(("ease_function", function));
        }

        using var m = new MotionScene("scene2d", [Box(2, new Vector3(1f, 1f, 0f))], [Watched(1, "Transform", [.. extra]), .. Probes]);
        Node box = m.Node(2);
        // These are the values Box gives the node: position (1, 1, 0), unit scale and no rotation.
        Vector3 start = type == "position" ? new Vector3(1f, 1f, 0f) : type == "scale" ? Vector3.One : Vector3.Zero;
        // The document states rotations in radians while the node reports degrees, so a target of
        // 4 on X should read back as about 229.18.
        Vector3 end = type == "rotation" ? to * (180f / MathF.PI) : to;

        m.Action<TransformAction>(1).InvokeMethod("Start");

        // The engine's own curve of the same time and ease, run side by side.
        float reference = 0f;
        // No frame passes between starting the action and starting this tween, so both have the
        // same elapsed time at each step. With a linear ease and a reference of 0.5, X should be 1
        // + 3 × 0.5 = 2.5.
        Tween.Value(1f).Ease(expected).OnUpdate(v => reference = v).Begin();
        for (int frame = 0; frame < 40; frame++)
        {
            m.Step();
            Vector3 want = start + ((end - start) * reference);
            Assert.Equal(want.X, Read(box, type).X, 3);
            Assert.Equal(want.Z, Read(box, type).Z, 3);
        }

        // Together with the 40 frames above this outlasts the one-second tween, so the node must
        // rest on the target and the completion must have fired once, not once per frame after the
        // end.
        m.Step(40);
        Assert.Equal(end.X, Read(box, type).X, 4);
        Assert.Equal(end.Y, Read(box, type).Y, 4);
        Assert.Equal(1, m.Fired(90));
        Assert.False(m.Action<TransformAction>(1).playing);
    }

    /// <summary>
    /// Rotation is read from the node as Euler angles in degrees, while the other two come from its
    /// transform. Scale is the fallback arm, so a new transform type needs its own arm here.
    /// </summary>
    private static Vector3 Read(Node n, string type) => type switch
    {
        "position" => n.transform.localPosition,
        "rotation" => n.localRotation,
        _ => n.transform.localScale,
    };

    [Fact]
    public void RotationByAnOffsetTurnsFromWhereTheTargetWas()
    {
        using var m = new MotionScene(
            "scene2d",
            [Box(2, Vector3.Zero, new Vector3(0, 0, 30f)), Box(3, Vector3.Zero, new Vector3(0, 0, -10f))],
            Doc.Action(1, "Transform", ("objects", new[] { 2, 3 }), ("transform_type", "rotation"), ("target_vector", new Vector3(0, 0, MathF.PI / 2f)),
                ("is_offset", true), ("time", 0.5f)));

        m.Action<TransformAction>(1).Begin();
        m.Step(60);

        // The offset of π/2 radians is 90 degrees and is added to each target's own start: 30 + 90
        // = 120 for node 2 and -10 + 90 = 80 for node 3.
        Assert.Equal(120f, m.Node(2).localRotation.Z, 3);
        Assert.Equal(80f, m.Node(3).localRotation.Z, 3);
    }

    [Fact]
    public void ALoopingPingPongReversesAndRepeatsAndNeverCompletes()
    {
        using var m = new MotionScene(
            "scene2d",
            [Box(2, Vector3.Zero)],
            [Watched(1, "Transform", ("objects", new[] { 2 }), ("transform_type", "position"), ("target_vector", new Vector3(5, 0, 0)),
                ("time", 0.5f), ("loop", true), ("ping_pong", true)), .. Probes]);

        m.Action<TransformAction>(1).Begin();
        // One trip there and back takes 2 × 0.5 s, so these steps cover about three rounds. The
        // last one may end just after the final step, which is why the counts below accept 2 or 3.
        m.Step(60 * 3);

        Assert.InRange(m.Fired(92), 2, 3);
        Assert.InRange(m.Fired(91), 2, 3);
        Assert.Equal(0, m.Fired(90));

        // A second start while it plays is ignored; a scene reset stops it and reads the vector again.
        m.Action<TransformAction>(1).InvokeMethod("ReplaceTargetVector", new Vector3(9, 9, 9));
        // Replacing the vector by method name already stops the running tween, before any reset.
        // ResetAction then has to bring back the document's (5, 0, 0) in place of (9, 9, 9).
        Assert.False(m.Action<TransformAction>(1).playing);
        m.Action<TransformAction>(1).ResetAction();
        Assert.Equal(new Vector3(5, 0, 0), m.Action<TransformAction>(1).targetVector);
    }

    [Fact]
    public void ABadEasePrefixIsLoggedAndTheSceneStillLoads()
    {
        using var m = new MotionScene(
            "scene2d",
            [Box(2, Vector3.Zero)],
            Doc.Action(1, "Transform", ("objects", new[] { 2 }), ("transform_type", "scale"), ("ease_type", "easein"), ("ease_function", "Power1")));

        // The prefix is joined to the mapped function name, so "easein" and Power1 give
        // "easeinQuad". The lower-case "i" matches no ease, so the action logs the joined name and
        // falls back to linear.
        Assert.Equal(Tween.EaseType.linear, m.Action<TransformAction>(1).easeType);
        Assert.Contains(m.H.Errors, e => e.Contains("easeinQuad", StringComparison.Ordinal));
        Assert.Single(m.Scene.actions);
    }

    /// <summary>
    /// The points are relative to the node's position: node 4 at (10, 0, 0) with a point (0, 1, 0)
    /// puts that end of its curve at (10, 1, 0).
    /// </summary>
    private static BorMap PathNode(int id, Vector3 position, params Vector3[] points) =>
        Doc.Node(id, "path-" + id, ("position", position), ("components", Doc.Map(("curvepath", Doc.Map(("vertexes", points))))));

    [Fact]
    public void APathOverTwoCurvesSpendsItsTimeByLengthAndEndsLookingAlongTheLastStretch()
    {
        using var m = new MotionScene(
            "scene2d",
            [Box(2, Vector3.Zero), PathNode(3, Vector3.Zero, new(0, 0, 0), new(3, 0, 0)), PathNode(4, new Vector3(10, 0, 0), new(0, 0, 0), new(0, 1, 0))],
            [Watched(1, "Path", ("object", 2), ("objects", new[] { 3, 4 }), ("time", 1f)), .. Probes]);
        // The lengths of the two curves add up to 3 + 1; the gap between the end of the first and
        // the start of the second is not counted.
        Assert.Equal(4f, m.Action<PathAction>(1).totalLength, 4);

        m.Action<PathAction>(1).Begin();
        float reference = 0f;
        Tween.Value(1f).OnUpdate(v => reference = v).Begin();
        for (int frame = 0; frame < 70; frame++)
        {
            m.Step();
            Vector3 p = m.Node(2).transform.position;
            float d = reference * 4f;
            // The travelled distance picks the curve. A reference of 0.5 gives 2 units and (2, 0,
            // 0), while 0.875 gives 3.5 units, which is past the first curve and lands at (10,
            // 0.5, 0). The node jumps across the gap.
            Vector3 want = d <= 3f ? new Vector3(d, 0, 0) : new Vector3(10, d - 3f, 0);
            Assert.True(Vector3.Distance(want, p) < 1e-3f, "frame " + frame + ": " + p + " instead of " + want);
            Quaternion r = m.Node(2).transform.rotation;
            // A look direction between two equal points has no length and could turn into NaN, so
            // the rotation is checked in each frame, including those after the path has ended.
            Assert.True(float.IsFinite(r.X) && float.IsFinite(r.W), "rotation " + r);
        }

        Assert.Equal(1, m.Fired(90));
        Assert.Equal(new Vector3(10, 1, 0), m.Node(2).transform.position);
    }

    /// <summary>
    /// The direction is decided from the opacity found at the start: 0.4 counts as hidden and fades
    /// up to 1, 0.6 counts as shown and fades down to 0 and ends invisible.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 1f, true)]
    [InlineData(0.6f, 0f, false)]
    public void HideAndShowTogglesByTheOpacityAtTheStart(float opacity, float goal, bool visibleAfter)
    {
        using var m = new MotionScene(
            "scene2d",
            [Box(2, Vector3.Zero)],
            [Watched(1, "HideShow", ("objects", new[] { 2 }), ("action_type", "hideAndShow"), ("time", 1f)), .. Probes]);
        Node box = m.Node(2);
        box.MeshOpacity = opacity;

        m.Action<HideShowAction>(1).Begin();
        m.Step(30);
        // Halfway through, the value may lie anywhere between start and goal but must not
        // overshoot either of them.
        Assert.InRange(box.MeshOpacity, Math.Min(opacity, goal), Math.Max(opacity, goal));
        m.Step(40);

        Assert.Equal(goal, box.MeshOpacity, 4);
        Assert.Equal(visibleAfter, box.Visible);
        Assert.Equal(1, m.Fired(90));
    }

    [Fact]
    public void AnAutoStartedInstantHideHidesBeforeTheFirstFrame()
    {
        using var m = new MotionScene(
            "scene2d",
            [Box(2, Vector3.Zero)],
            Doc.Action(1, "HideShow", ("objects", new[] { 2 }), ("action_type", "hide"), ("autostart", true)));

        // No Step comes before this check, so an action with autostart and no time has to take
        // effect while the scene is being set up.
        Assert.False(m.Node(2).Visible);
    }

    [Fact]
    public void SetOpacityFadesBothOpacitiesAndCompletesOnce()
    {
        using var m = new MotionScene(
            "scene2d",
            [Box(2, Vector3.Zero), Box(3, Vector3.Zero)],
            [Watched(1, "SetOpacity", ("objects", new[] { 2, 3 }), ("opacity", 0.25f), ("defaultOpacity", 0.5f), ("time", 0.5f)), .. Probes]);

        m.Action<SetOpacityAction>(1).Begin();
        m.Step(45);

        Assert.Equal(0.25f, m.Node(2).Opacity, 4);
        Assert.Equal(0.5f, m.Node(3).MeshDefaultOpacity, 4);
        // Two nodes with two opacities each still give a single completion, because it belongs to
        // the action and not to its targets.
        Assert.Equal(1, m.Fired(90));
    }

    private static BorMap GlowNode(int id) =>
        Doc.Node(id, "glow-" + id, ("components", Doc.Map(("glow_mesh", Doc.Map(("width", 2f), ("height", 2f))))));

    [Fact]
    public void GlowBlendsTheShaderFloatsAndAZeroTimeLoopDoesNotSpin()
    {
        using var m = new MotionScene(
            "scene2d",
            [GlowNode(2), GlowNode(3)],
            [Watched(1, "Glow", ("object", 2), ("size", new Vector2(10, 50)), ("center", new Vector2(0, 2)), ("power", new Vector2(0, 5000)),
                ("time", 1f)), Doc.Action(4, "Glow", ("object", 3), ("loop", true)), .. Probes]);

        m.Action<GlowAction>(1).Begin();
        float reference = 0f;
        Tween.Value(1f).OnUpdate(v => reference = v).Begin();
        m.Step(30);
        var glow = (Fablet.Components.GlowMeshComponent)m.Node(2).meshComponent!;
        Platform.Rendering.Material mat = glow.MaterialsClone[0]!;
        // The size runs from 10 to 50, so halfway it is 30.
        Assert.Equal(10f + (40f * reference), mat.GetFloat("_Size"), 3);
        // The power range (0, 5000) from the document arrives at the shader limited to 0.0001 and
        // 1000. One decimal is compared because the values grow large for a float.
        Assert.Equal(0.0001f + ((1000f - 0.0001f) * reference), mat.GetFloat("_Pow"), 1);
        m.Step(40);
        Assert.Equal(1, m.Fired(90));

        m.Action<GlowAction>(4).Begin();
        // Action 4 loops but has no time. A loop that restarted itself within the same frame would
        // keep this call from returning, so getting past it is part of the test.
        m.Step(3);
        Assert.Contains(m.H.Errors, e => e.StartsWith("Invalid timing for glow action", StringComparison.Ordinal));
    }

    private static BorMap Frames(int id, int count) =>
        Doc.Node(id, "frames-" + id, ("components", Doc.Map(("frame_animation", Doc.Map(("frames", Doc.Maps(
            [.. Enumerable.Range(0, count).Select(_ => Doc.Map(("width", 1f), ("height", 1f)))])))))));

    [Fact]
    public void ASteppedPingPongAnimationWalksThereAndBackAndStays()
    {
        using var m = new MotionScene(
            "scene2d",
            [Frames(2, 8)],
            Doc.Action(1, "Animate", ("object", 2), ("from", 3), ("to", 5), ("sequence", true), ("pingpong", true)));
        var anim = m.Node(2).components.OfType<Fablet.Components.FrameAnimationComponent>().Single();
        // Frame 7 lies outside the range, so the first Begin must enter at the start of the range.
        // The document counts frames from 1 and CurrentFrame from 0, hence the + 1 below.
        anim.CurrentFrame = 7;
        var shown = new List<int>();
        for (int i = 0; i < 7; i++)
        {
            m.Action<AnimateAction>(1).Begin();
            shown.Add(anim.CurrentFrame + 1);
        }

        // Each Begin moves one frame at once, without a Step. After 3, 4, 5, 4, 3 the round trip
        // is used up and further starts stay on 3.
        Assert.Equal([3, 4, 5, 4, 3, 3, 3], shown);
    }

    [Fact]
    public void AWholeAnimationPlaysEachFrameForItsShareAndEndsOnTheFirst()
    {
        using var m = new MotionScene(
            "scene2d",
            [Frames(2, 20)],
            [Watched(1, "Animate", ("object", 2), ("time", 0.1f)), .. Probes]);
        var anim = m.Node(2).components.OfType<Fablet.Components.FrameAnimationComponent>().Single();

        m.Action<AnimateAction>(1).Begin();
        // Twenty frames have 19 intervals between them, and 19 × 0.1 s gives 1.9 s.
        Assert.Equal(1.9f, m.Action<AnimateAction>(1).animationTween!.time, 4);
        var seen = new HashSet<int>();
        for (int i = 0; i < 110; i++)
        {
            m.Step();
            seen.Add(anim.CurrentFrame);
        }

        // 110 steps stop just short of the 1.9 s, so all the frames must have been shown while the
        // completion is still outstanding. The ten steps below carry it over the end, where it
        // returns to frame 0.
        Assert.Equal(20, seen.Count);
        Assert.Equal(0, m.Fired(90));
        m.Step(10);
        Assert.Equal(1, m.Fired(90));
        Assert.Equal(0, anim.CurrentFrame);
    }

    [Fact]
    public void ACameraMoveOfNoTimeStillTweensAndZooms()
    {
        using var m = new MotionScene(
            "scene2d",
            [Fablet.Tests.Components.ComponentDocs.CameraNode(2)],
            [Watched(1, "Camera", ("object", 2), ("target_zoom", 2f), ("target_vector", new Vector3(3, 4, -50))), .. Probes]);

        m.Action<CameraAction>(1).Begin();
        // The document gives no time, and Begin raises it to 0.01 s, so the move still goes
        // through a tween and its completion.
        Assert.Equal(0.01f, m.Action<CameraAction>(1).time);
        m.Step(3);

        Assert.Equal(new Vector3(3, 4, -50), m.Node(2).transform.localPosition);
        Assert.Equal(2f, m.Node(2).components.OfType<Fablet.Components.CameraComponent>().Single().Zoom, 4);
        Assert.Equal(1, m.Fired(90));
    }

    [Fact]
    public void RenderOrderWithoutTargetsStartsAndNeverCompletes()
    {
        using var m = new MotionScene(
            "scene2d",
            [Box(2, Vector3.Zero)],
            [Watched(1, "RenderOrder", ("value", 3)), Watched(4, "RenderOrder", ("objects", new[] { 2 }), ("value", 3)), .. Probes]);

        m.Action<RenderOrderAction>(1).Begin();
        Assert.Equal(1, m.Fired(93));
        // Without targets the start is reported but the completion is not. Both actions report to
        // the same probes, so this zero also makes the single completion below attributable to
        // action 4.
        Assert.Equal(0, m.Fired(90));

        m.Action<RenderOrderAction>(4).Begin();
        Assert.Equal(1, m.Fired(90));
        Assert.Equal(3, ((Fablet.Components.MeshComponent)m.Node(2).meshComponent!).renderOrder);
    }

    [Fact]
    public void ChosenColourPaintsATappedShape()
    {
        using var m = new MotionScene(
            "scene2d",
            [Box(2, Vector3.Zero), Box(3, Vector3.Zero)],
            Doc.Action(1, "ChooseColor", ("color", new BorColor32(255, 0, 0, 255))),
            Doc.Action(4, "SetColor", ("objects", new[] { 2, 3 })));

        m.Action<ChooseColorAction>(1).Begin();
        m.Action<SetColorAction>(4).Begin();
        // SetColor must have begun before the tap, since it paints in answer to a click on one of
        // its targets. Node 3 gets no click and has to stay white.
        m.Node(2).sceneObject.GetComponent<NodePointerEvents>()!.OnPointerClick(new Platform.EventSystems.PointerEventData());
        m.Step(30);

        Assert.Equal(new Platform.Rendering.Color32(255, 0, 0, 255), ((Fablet.Components.MeshComponent)m.Node(2).meshComponent!).MeshColor);
        Assert.Equal(new Platform.Rendering.Color32(255, 255, 255, 255), ((Fablet.Components.MeshComponent)m.Node(3).meshComponent!).MeshColor);

        // Once stopped the shapes no longer listen.
        m.Action<SetColorAction>(4).Stop();
        // Listening for taps holds a reference on the shape's collider, and Stop has to give it
        // back or the count would stay above zero.
        Assert.Equal(0, ((Fablet.Components.MeshComponent)m.Node(2).meshComponent!).colliderReferenceCount);
    }
}
