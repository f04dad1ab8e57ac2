/*
 * Feeds actions records or call orders that could recurse, spin or count without end, and checks
 * that they stop with an error or keep their results right. Most tests wire exit points to the
 * recorder of an ActionBench, start action 1 and compare the recorded calls and logged errors. The
 * last one drives a rotator component directly, with swapped speed limits and a frame of zero
 * length.
 */
using System.Numerics;
using Fablet.Actions;
using Fablet.Tests.Fixtures;
using FabletStandartAssets;

namespace Fablet.Tests.Actions;

/// <summary>Records that would loop for ever, divide by nothing or count twice.</summary>
public sealed class FaultTests
{
    /// <summary>
    /// Null leaves the key out of the record altogether, which is a different case from a stored
    /// zero.
    /// </summary>
    public static TheoryData<string, float?> Steps => new()
    {
        { "no step in the record", null },
        { "a step of zero", 0f },
        { "a negative step", -1f },
    };

    /// <summary>
    /// Each name selects a wiring in the switch of the test below; the last one is handled by its
    /// default arm.
    /// </summary>
    public static TheoryData<string> Cycles => ["sender and dispatcher", "two tunnels", "a counter that starts itself"];

    [Theory]
    [MemberData(nameof(Steps))]
    public void ALoopThatCouldNeverEndIsSkippedWithAnError(string what, float? step)
    {
        // Counting from 0 to 3 by 0 or -1 never arrives. Start still fires, but no Value does, and
        // running must end up false so that the action isn't left looking busy.
        BorMap loop = Doc.Action(1, "ForWhile", ("floatValueA", 0), ("floatValueB", 3));
        if (step is float s)
        {
            loop["floatValue"] = s;
        }

        using var bench = new ActionBench(loop, ["Start", "Value"]);
        bench.Action.Begin();

        Assert.Equal(["Start"], bench.Calls);
        Assert.Single(bench.H.Errors, e => e.Contains("would never end", StringComparison.Ordinal));
        Assert.False(((ForWhile)bench.Action).running, what);
    }

    [Fact]
    public void ALoopRestartedFromItsOwnChainRunsOnce()
    {
        // Every Value goes to tunnel 2, whose Complete calls Conclusion on the loop while it is
        // still running. Those calls are refused, one log line for each of the values 0, 1 and 2,
        // and the count carries on undisturbed. The bench appends its recorder relation after the
        // given one, so each restart is tried before its value is recorded.
        using var bench = new ActionBench(
            Doc.Action(1, "ForWhile", ("floatValueB", 3), ("floatValue", 1), ("relations", Doc.Rels(Doc.Rel(2, "On", "Value")))),
            ["Value"],
            [Doc.Action(2, "Tunnel", ("relations", Doc.Rels(Doc.Rel(1, "Conclusion", "Complete"))))]);

        bench.Action.InvokeMethod("Conclusion");

        Assert.Equal(["Value=0", "Value=1", "Value=2"], bench.Calls);
        Assert.Equal(3, bench.H.Count("ForWhile 1 started again from its own loop"));

        // Once over, it can be started again.
        bench.Action.InvokeMethod("Conclusion");
        // Three more values on top of the first three: the refusal lasts only as long as the loop
        // runs.
        Assert.Equal(6, bench.Calls.Count);
    }

    [Theory]
    [MemberData(nameof(Cycles))]
    public void ARelationCycleThroughNewActionsStopsWithItsLogLine(string cycle)
    {
        (BorMap first, BorMap[] others) = cycle switch
        {
            "sender and dispatcher" => (
                Doc.Action(1, "Sender", ("dispatcher", 2)),
                new[] { Doc.Action(2, "Dispatcher", ("autostart", true), ("relations", Doc.Rels(Doc.Rel(1, "In", "Out")))) }),
            "two tunnels" => (
                Doc.Action(1, "Tunnel", ("relations", Doc.Rels(Doc.Rel(2, "On", "Complete")))),
                new[] { Doc.Action(2, "Tunnel", ("relations", Doc.Rels(Doc.Rel(1, "Start", "Complete")))) }),
            _ => (Doc.Action(1, "Counter", ("relations", Doc.Rels(Doc.Rel(1, "Start", "Complete")))), Array.Empty<BorMap>()),
        };
        using var bench = new ActionBench(first, [], others);
        bench.Action.Begin();

        Assert.Single(bench.H.Errors, e => e.StartsWith("Relation chain stopped: more than 1000 nested firings", StringComparison.Ordinal));
        // The counter goes up once per pass, so its value shows how deep the chain got before it
        // was cut.
        if (bench.Action is CounterAction counter)
        {
            Assert.InRange(counter.Value, BaseAction.MAX_RELATION_DEPTH, BaseAction.MAX_RELATION_DEPTH + 2);
        }
    }

    [Fact]
    public void ASecondRunOfAnInteractionSequenceCountsEachStepOnce()
    {
        // Tunnels 2 and 3 are the expected steps, and the last one also brings Complete. If the
        // first run were still counting during the second, starting 2 would register twice and
        // change the recorded text. Error is wired so that a wrong step would show up too.
        using var bench = new ActionBench(Doc.Action(1, "InteractionSequence", ("sequence_actions", Doc.List(2, 3))), ["Start", "Step", "Error", "Complete"],
            [Doc.Action(2, "Tunnel"), Doc.Action(3, "Tunnel")]);

        string once = "Start | Step | Step | Complete";
        Assert.Equal(once, ActionScript.Run(bench, "Start", "#2 Start", "#3 Start"));
        // The script returns everything recorded so far, so the calls must be cleared before each
        // comparison.
        bench.Calls.Clear();
        Assert.Equal(once, ActionScript.Run(bench, "Start", "#2 Start", "#3 Start"));

        // After a scene restart as well.
        bench.Calls.Clear();
        bench.Scene.StopPlaying();
        bench.Play();
        Assert.Equal(once, ActionScript.Run(bench, "Start", "#2 Start", "#3 Start"));
    }

    [Fact]
    public void ASequenceStepThatActivatesItsSequenceAgainGetsTheNextStep()
    {
        // Step one runs tunnel 2, which records "first" and then starts the sequence again from
        // inside that step. The sequence has to move its position on before it fires; otherwise
        // the inner start would repeat step one until the chain is cut. One Begin therefore gives
        // "first" and "second", and the next gives "third".
        using var bench = new ActionBench(
            Doc.Action(1, "Sequence", ("relations", Doc.Rels(
                Doc.Rel(2, "On", "Sequence"), Doc.Rel(ActionBench.RECORDER, "second", "Sequence"), Doc.Rel(ActionBench.RECORDER, "third", "Sequence")))),
            [],
            [Doc.Action(2, "Tunnel", ("relations", Doc.Rels(Doc.Rel(ActionBench.RECORDER, "first", "Complete"), Doc.Rel(1, "Start", "Complete"))))]);

        bench.Action.Begin();

        Assert.Equal(["first", "second"], bench.Calls);
        Assert.Empty(bench.H.Errors);
        bench.Action.Begin();
        Assert.Equal(["first", "second", "third"], bench.Calls);
    }

    [Fact]
    public void ASpinOnAZeroLengthFrameKeepsItsSpeedAndLimitsGivenTheWrongWayRoundStillHold()
    {
        using ActionBench bench = new ActionBench(Doc.Action(1, "Tunnel"), [], nodes: ActionBench.TouchNodes()).WithEventSystem();
        bench.Scene.GetComponentInChildren<Platform.Rendering.Camera>()!.sceneObject.tag = Platform.Rendering.Camera.MainCameraTag;
        InfluenceRotator rotator = bench.Ref<Node>(301).sceneObject.AddComponent<InfluenceRotator>();
        rotator.node = bench.Ref<Node>(301);
        rotator.friction = 1f;
        // The minimum is deliberately above the maximum. A speed of 1 must settle at 0.05, the
        // larger limit, and -1 at -0.05 with its sign kept. Math.Clamp would throw on limits in
        // this order.
        rotator.minVelocity = 0.05f;
        rotator.maxVelocity = 0.01f;
        rotator.angularVelocity = 1f;

        rotator.Spin();
        Assert.Equal(0.05f, rotator.angularVelocity);
        rotator.angularVelocity = -1f;
        rotator.Spin();
        Assert.Equal(-0.05f, rotator.angularVelocity);

        // Drag steps in a frame of no length: the finger still turns the node, the speed is left as it was.
        bench.H.Engine.Step(0f);
        var at = new Platform.EventSystems.PointerEventData { position = new Vector2(700f, 400f) };
        rotator.OnBeginDrag(at);
        // Set after the drag begins, so that the final check concerns the drag steps alone. The
        // first has no movement, the second moves 60 pixels in y; the node must turn by a finite
        // angle while the speed stays exactly 0.02.
        rotator.angularVelocity = 0.02f;
        rotator.OnDrag(at);
        at.position = new Vector2(700f, 460f);
        rotator.OnDrag(at);
        Assert.Equal(0.02f, rotator.angularVelocity);
        Assert.True(float.IsFinite(rotator.LocalZ) && rotator.LocalZ != 0f, rotator.LocalZ.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
