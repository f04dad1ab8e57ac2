/*
 * Checks the influence action, which lets a finger turn a node or send it to a tapped point and
 * drives linked transform actions through its "Update" relation. Two tests link a FakeTransform
 * that merely stores what it is told, so progress, goal and duration can be read directly, and
 * another links a real transform and watches the node move. The pointer tests need a bench with
 * touch nodes and an event system, and have to begin the action before they touch anything.
 */
using System.Numerics;
using Fablet.Actions;
using Fablet.Tests.Fixtures;
using FabletStandartAssets;
using Platform.Core;

namespace Fablet.Tests.Actions;

public sealed class InfluenceTests
{
    /// <summary>
    /// The factory has to know the name before a bench builds an action of that type. A static
    /// constructor runs once, before the first test instance exists, so no test has to register it.
    /// </summary>
    static InfluenceTests() => ActionFactory.Register("FakeTransform", static () => new FakeTransform());

    /// <summary>
    /// Progress is the shortest way back to upright, in half turns: 270 degrees are 90 away on the
    /// other side, so 90 / 180 = 0.5, while -360 is a full turn and gives 0.
    /// </summary>
    [Theory]
    [InlineData(90f, 0.5f)]
    [InlineData(270f, 0.5f)]
    [InlineData(180f, 1f)]
    [InlineData(-360f, 0f)]
    public void ARotationPlacesTheLinkedTweensByHowFarItIsFromUpright(float degrees, float progress) =>
        Assert.Equal(progress, InfluenceRotator.Progress(degrees), 4);

    /// <summary>
    /// Follows one spin through its stages: the drag turns the node and places the linked tween,
    /// the release leaves a speed, friction brings it to a stop, and stopping the scene takes the
    /// rotator off the node.
    /// </summary>
    [Fact]
    public void AFingerTurnsTheTargetWhichSpinsOnAndStops()
    {
        using ActionBench bench = new ActionBench(
            Doc.Action(1, "Influence", ("object", 301), ("influence_type", "spin"), ("friction", 0.9f), ("max_velocity", 0.5f), ("min_for_stop", 0.001f),
                ("relations", Doc.Rels(Doc.Rel(2, "Go", "Update")))),
            ["Start", "Stop"], [Doc.Action(2, "FakeTransform")], ActionBench.TouchNodes()).WithEventSystem();
        var a = bench.Ref<Node>(301);
        var linked = bench.Ref<FakeTransform>(2);
        bench.Action.Begin();

        // A quarter turn, anticlockwise, on a circle of radius 1.5 around the centre.
        bench.PointAt(1.5f, 0f);
        bench.Press();
        for (int i = 1; i <= 12; i++)
        {
            // Twelve steps of 7.5 degrees up to 90. The movement has to come in pieces, because
            // the drag begins partway and the release needs a recent speed.
            float t = i / 12f * MathF.PI / 2f;
            bench.PointAt(1.5f * MathF.Cos(t), 1.5f * MathF.Sin(t));
        }

        // The turn counts from where the drag began, a few pixels into the movement.
        float turned = InfluenceRotator.Wrap360(a.localRotation.Z);
        // The finger covers 90 degrees, which is the upper limit; the lower one leaves room for
        // the part spent before the drag counted.
        Assert.InRange(turned, 60f, 90f);
        // Has to be compared before the release, as the node turns on by itself afterwards.
        Assert.Equal(InfluenceRotator.Progress(turned), linked.Tween.percentage, 3);
        bench.Release();
        float velocity = bench.Ref<Node>(301).GetComponent<InfluenceRotator>()!.angularVelocity;
        Assert.True(velocity > 0f, "released while turning anticlockwise: " + velocity);

        bench.Run(0.5f);
        // Comparing wrapped angles works while the spin hasn't passed a full turn, hence the short
        // wait.
        Assert.True(InfluenceRotator.Wrap360(a.localRotation.Z) > turned);
        bench.Run(3f);
        Assert.Equal(["Start", "Stop"], bench.Calls);

        bench.Scene.StopPlaying();
        Assert.Null(a.GetComponent<InfluenceRotator>());
    }

    /// <summary>
    /// The linked node stands at the origin and the tap is at (-9, 5), so the way is about 10.3
    /// units and takes about 5.15 s at a speed of 2. The node must not be turned around Y, although
    /// the goal lies to its left.
    /// </summary>
    [Fact]
    public void ATapOnTheTargetSendsTheLinkedNodeThereAtItsSpeed()
    {
        using ActionBench bench = new ActionBench(
            Doc.Action(1, "Influence", ("object", 303), ("influence_type", "move"), ("max_velocity", 2f),
                ("relations", Doc.Rels(Doc.Rel(2, "Go", "Update")))),
            ["Start"], [Doc.Action(2, "FakeTransform", ("object", 301))], ActionBench.TouchNodes()).WithEventSystem();
        bench.Action.Begin();
        ActionScript.Run(bench, "tap -9,5");

        FakeTransform linked = bench.Ref<FakeTransform>(2);
        Assert.Equal(["Start"], bench.Calls);
        Assert.Equal(-9f, linked.Goal!.Value.X, 1);
        Assert.Equal(Vector3.Distance(Vector3.Zero, linked.Goal.Value) / 2f, linked.Duration!.Value, 2);
        Assert.Equal(0f, bench.Ref<Node>(301).localRotation.Y);
    }

    /// <summary>
    /// Uses one transform in both ways. Placed by progress it goes half of its offset of 5, to 2.5;
    /// sent by a tap it covers about 10.3 units at speed 4, some 2.6 s, which fits into the 3 s
    /// run.
    /// </summary>
    [Fact]
    public void ARealTransformFollowsTheSpinAndGoesToATappedPoint()
    {
        using ActionBench bench = new ActionBench(
            Doc.Action(1, "Influence", ("object", 303), ("influence_type", "move"), ("max_velocity", 4f),
                ("relations", Doc.Rels(Doc.Rel(2, "Start", "Update")))),
            [], [Doc.Action(2, "Transform", ("objects", Doc.List(301)), ("transform_type", "position"), ("target_vector", new Vector3(5f, 0f, 0f)), ("is_offset", true))],
            ActionBench.TouchNodes()).WithEventSystem();
        var moved = bench.Ref<Node>(301);
        var transform = bench.Ref<TransformAction>(2);

        // Placed by progress: halfway along its offset.
        Tween.Base tween = Assert.Single(transform.PrepareTweens());
        tween.SetProgress(0.5f);
        Assert.Equal(2.5f, moved.transform.localPosition.X, 3);
        // Undoes the placement by hand, so the tapped move starts at the origin.
        moved.transform.localPosition = Vector3.Zero;

        // Sent to the tapped point in world space, not by its offset, at the influence's speed.
        bench.Action.Begin();
        ActionScript.Run(bench, "tap -9,5");
        bench.Run(3f);
        Assert.Equal(-9f, moved.transform.position.X, 0);
        Assert.Equal(5f, moved.transform.position.Y, 0);

        // A scene reset gives it back its authored goal.
        bench.Scene.StopPlaying();
        Assert.Equal(new Vector3(5f, 0f, 0f), transform.targetVector);
    }

    /// <summary>Stands for a transform action: one value tween to be placed, and the last goal it was sent to.</summary>
    private sealed class FakeTransform : BaseAction, IInfluencedTransform
    {
        /// <summary>
        /// The namespace is spelled out because the bare name Tween would mean this property here.
        /// The one instance is kept, so a test reads the same tween that the influence has placed.
        /// </summary>
        public Tween.TweenValue Tween { get; } = FabletStandartAssets.Tween.Value(1f);

        public Vector3? Goal { get; private set; }

        public float? Duration { get; private set; }

        public Node? FirstTarget => targetNode;

        public Tween.Base[] PrepareTweens() => [Tween];

        /// <summary>
        /// Keeps the latest call only; Goal and Duration stay null until the first one.
        /// </summary>
        public void MoveTowards(Vector3 worldPoint, float? duration)
        {
            Goal = worldPoint;
            Duration = duration;
        }
    }
}
