/*
 * Drives the actions that listen to fingers, overlaps, moves, other actions and maze events, and
 * checks their exits. Table rows run a script of taps, presses, glides and waits on a bench with
 * touch nodes and an event system, then compare the recorded calls as one text. The separate tests
 * look at what the calls don't reveal: the node's scale and position, the holds on a collider, and
 * the components and listeners that must be gone once the scene stops.
 */
using System.Numerics;
using Fablet.Actions;
using Fablet.Components;
using Fablet.Tests.Fixtures;
using FabletStandartAssets;

namespace Fablet.Tests.Actions;

public sealed class InputActionTests
{
    /// <summary>
    /// Must stay above Cases: static fields are initialised in textual order, and a table built
    /// first would store null as the exits of its drag rows.
    /// </summary>
    private static readonly string[] DragExits = ["Start", "Complete", "Abort"];

    /// <summary>
    /// Pointer steps take world positions: "glide -8,0 8,0 0.1" moves from the first point to the
    /// second in 0.1 s, and "put 303 1,1" moves a node without a finger. Node 301 is "node a" at
    /// the origin with "node b" as its parent, and 303 is "node c" at (-10, 5). So "tap 1,1" hits
    /// 301 and "tap 10,10" misses. Several rows act before "Start" or after "Stop" on purpose, to
    /// show that the action doesn't listen then.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["a tap without bounce starts and completes at once"] = new(
            Doc.Action(1, "TapTween", ("objects", Doc.List(301))), ["Start", "Complete", "Stop"], [],
            ["tap 0,0", "Start", "tap 10,10", "tap 1,1", "Stop", "tap 0,0"],
            "Start | Complete | Stop"),
        ["a tap with bounce completes when the bounce is over and ignores taps meanwhile"] = new(
            Doc.Action(1, "TapTween", ("objects", Doc.List(301)), ("animate", true), ("time", 0.25f)), ["Start", "Complete"], [],
            ["Start", "tap 0,0", "tap 0,0", "mark", "wait 0.6", "tap 0,0"],
            "Start | · | Complete | Start"),
        ["a quick swipe to the right"] = new(
            Doc.Action(1, "Swipe"), ["Up", "Down", "Left", "Right"], [],
            ["Start", "press -8,0", "glide -8,0 8,0 0.1", "release", "press 8,0", "glide 8,0 -8,0 0.1", "release"],
            "Right"),
        ["a slow swipe is no swipe"] = new(
            Doc.Action(1, "Swipe"), ["Up", "Down", "Left", "Right"], [],
            ["Start", "press -8,0", "glide -8,0 8,0 0.3", "release"],
            ""),
        ["a short flick is no swipe"] = new(
            Doc.Action(1, "Swipe"), ["Up", "Down", "Left", "Right"], [],
            ["Start", "press 0,0", "glide 0,0 0,-3 0.05", "release"],
            ""),
        ["a diagonal counts as vertical"] = new(
            Doc.Action(1, "Swipe"), ["Up", "Down", "Left", "Right"], [],
            ["Start", "press -6,6", "glide -6,6 6,-6 0.1", "release"],
            "Down"),
        ["a drop near the spot snaps there and completes with the node"] = new(
            Doc.Action(1, "Drag", ("objects", Doc.List(301)), ("target_vector", new Vector3(10f, 0f, 0f)), ("min_distance", 2f), ("time", 0.2f)), DragExits, [],
            ["Start", "press 0,0", "glide 0,0 9.2,0 0.3", "release", "mark", "wait 0.3", "Start", "press 9.2,0", "glide 9.2,0 0,0 0.2", "release"],
            "Start | · | Complete=node a | Start"),
        ["a drop away from the spot flies back and aborts"] = new(
            Doc.Action(1, "Drag", ("objects", Doc.List(301)), ("target_vector", new Vector3(10f, 0f, 0f)), ("min_distance", 2f), ("time", 0.2f)), DragExits, [],
            ["Start", "press 0,0", "glide 0,0 8.8,0 0.3", "release", "mark", "wait 0.3", "press 0,0", "glide 0,0 9.6,0 0.3", "release", "wait 0.3"],
            "Start | · | Abort=node a | Start | Complete=node a"),
        ["holding fires the stages reached and the time held"] = new(
            Doc.Action(1, "MouseDown", ("objects", Doc.List(301))),
            ["Object", "Parent1", "Parent2", "TwoSecond", "ThreeSecond", "FiveSecond", "SevenSecond", "TenSecond", "Time"], [],
            ["Start", "press 0,0", "wait 6", "release", "wait 5"],
            "Object=node a | Parent1=node b | TwoSecond | ThreeSecond | FiveSecond | Time=6.017"),
        ["a release fires the node pressed and its parents"] = new(
            Doc.Action(1, "MouseUp", ("objects", Doc.List(301, 303))), ["Object", "Parent1", "Parent2", "Stop"], [],
            ["press 0,0", "release", "Start", "press 0,0", "release", "press -10,5", "release", "Stop"],
            "Object=node a | Parent1=node b | Object=node c | Stop"),
        ["overlap enters and exits"] = new(
            Doc.Action(1, "Intersection", ("object", 301), ("objects", Doc.List(303))), ["Start", "Enter", "Exit"], [],
            ["Start", "wait 0.05", "mark", "put 303 1,1", "wait 0.05", "put 303 -10,5", "wait 0.05", "Stop", "put 303 1,1", "wait 0.05"],
            "Start | · | Enter | Exit"),
        ["direction of a move"] = new(
            Doc.Action(1, "CheckDirection", ("object", 301)), ["None", "Right", "Left", "Up", "Down", "Start"], [],
            ["Start", "put 301 3,-2", "Start", "Start", "put 301 1,4", "Start"],
            "Right | Down | Start | None | Start | Left | Up | Start"),
        ["ordered sequence completing its actions in order"] = new(
            Doc.Action(1, "InteractionSequence", ("sequence_actions", Doc.List(2, 3))), ["Start", "Step", "Error", "Complete", "Stop"],
            [Doc.Action(2, "Tunnel"), Doc.Action(3, "Tunnel")],
            ["Start", "#2 Start", "#3 Start"],
            "Start | Step | Step | Complete"),
        ["ordered sequence completing out of order or twice"] = new(
            Doc.Action(1, "InteractionSequence", ("sequence_actions", Doc.List(2, 3))), ["Start", "Step", "Error", "Complete", "Stop"],
            [Doc.Action(2, "Tunnel"), Doc.Action(3, "Tunnel")],
            ["Start", "#3 Start", "#2 Start", "#2 Start", "Stop", "#2 Start"],
            "Start | Error | Step | Error | Stop"),
        ["unordered sequence"] = new(
            Doc.Action(1, "InteractionSequence", ("sequence_actions", Doc.List(2, 3)), ("unordered", true)), ["Start", "Step", "Error", "Complete"],
            [Doc.Action(2, "Tunnel"), Doc.Action(3, "Tunnel")],
            ["Start", "#3 Start", "#2 Start"],
            "Start | Complete"),
        ["maze collisions of the target while started"] = new(
            Doc.Action(1, "MazeOnCollision", ("object", 301)), ["Start", "In", "Out"], [],
            ["maze in 301", "Start", "maze in 303", "maze in 301", "maze out 301", "Stop", "maze out 301"],
            "Start | In | Out"),
        ["maze solve of the target while started"] = new(
            Doc.Action(1, "MazeOnSolve", ("object", 301)), ["Start", "In"], [],
            ["maze solve 301", "Start", "maze solve 303", "maze solve 301"],
            "Start | In"),
        ["maze win taken by the book"] = new(
            Doc.Action(1, "MazeOnComplete"), ["Complete"], [],
            ["maze win", "maze win"],
            "Complete | taken True | Complete | taken True"),
    };

    public static TheoryData<string> Names => [.. Cases.Keys];

    /// <summary>
    /// Some rows rest on close numbers. With min_distance 2 and the spot at x = 10, a release at
    /// 9.2 snaps, but one at 8.8 flies back, although it is just 1.2 away. A glide of 16 units is a
    /// swipe in 0.1 s and none in 0.3 s.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void EntryAndExitPointsFireAsDescribed(string name)
    {
        Case c = Cases[name];
        using ActionBench bench = new ActionBench(Doc.Map([.. c.Action.Select(kv => (kv.Key.AsString, kv.Value))]), c.ExitPoints, c.Others, ActionBench.TouchNodes()).WithEventSystem();
        // In the direction row the first Start records nothing: it takes the position that later
        // calls compare with. From there to (3, -2) is Right and Down, an unchanged position is
        // None, and going on to (1, 4) is Left and Up. In the ordered sequence, completing #3
        // first is an Error that doesn't count as a step, so #2 is still the one expected;
        // completing #2 twice is an Error too.
        Assert.Equal(c.Expected, ActionScript.Run(bench, c.Script));
    }

    /// <summary>
    /// A bounce changes the scale for a while and has to give back exactly the old one. The pause
    /// comes after the bounce is over, so the tap is ignored because of the pause and not because a
    /// bounce is running.
    /// </summary>
    [Fact]
    public void ABounceRestoresTheScaleAndATapOnAPausedPageDoesNothing()
    {
        using ActionBench bench = new ActionBench(Doc.Action(1, "TapTween", ("objects", Doc.List(301)), ("animate", true), ("time", 0.25f)), ["Start"],
            nodes: ActionBench.TouchNodes()).WithEventSystem();
        var a = bench.Ref<Node>(301);
        ActionScript.Run(bench, "Start", "tap 0,0", "wait 0.1");
        // Taken 0.1 s in, in the middle of the bounce; without this check an action that never
        // touched the scale would pass the one below.
        Assert.NotEqual(Vector3.One, a.transform.localScale);
        bench.Run(0.6f);
        Assert.Equal(Vector3.One, a.transform.localScale);

        bench.Scene.IsPaused = true;
        ActionScript.Run(bench, "tap 0,0");
        Assert.Equal(["Start"], bench.Calls);
    }

    /// <summary>
    /// Listening actions hold the collider of their node by a count, and several may share one
    /// node. Stopping the scene must return all holds and remove the drag component and the pointer
    /// listeners.
    /// </summary>
    [Fact]
    public void ListeningHoldsTheColliderAndStoppingGivesItBack()
    {
        using ActionBench bench = new ActionBench(Doc.Action(1, "TapTween", ("objects", Doc.List(301, 302))), [],
            [Doc.Action(2, "MouseDown", ("objects", Doc.List(301))), Doc.Action(3, "Drag", ("objects", Doc.List(301)))],
            ActionBench.TouchNodes()).WithEventSystem();
        var mesh = (MeshComponent)bench.Ref<Node>(301).meshComponent!;
        bench.Action.Begin();
        bench.Action.Begin();
        bench.Ref<BaseAction>(2).Begin();
        bench.Ref<BaseAction>(3).Begin();
        // Four Begin calls have reached node 301 by now, two of them on the same action, and the
        // count stands at 4.
        Assert.Equal(4, mesh.ColliderReferenceCount);
        Assert.Single(bench.Ref<Node>(301).sceneObject.GetComponents<DragAndDrop>());

        bench.Scene.StopPlaying();
        // Zero matters more than a lower number: one hold left over would keep the collider in use
        // after the scene has stopped.
        Assert.Equal(0, mesh.ColliderReferenceCount);
        Assert.Empty(bench.Ref<Node>(301).sceneObject.GetComponents<DragAndDrop>());
        Assert.Equal(0, bench.Ref<Node>(301).GetComponent<NodePointerEvents>()!.Count);
    }

    /// <summary>
    /// The node is dropped about 11 units from the spot, so the drag aborts. The flight back is
    /// animated and the Abort names the node.
    /// </summary>
    [Fact]
    public void AnAbortedDragFliesBackToWhereTheNodeStarted()
    {
        using ActionBench bench = new ActionBench(Doc.Action(1, "Drag", ("objects", Doc.List(303)), ("target_vector", new Vector3(10f, 0f, 0f)), ("time", 0.2f)), DragExits,
            nodes: ActionBench.TouchNodes()).WithEventSystem();
        ActionScript.Run(bench, "Start", "press -10,5", "glide -10,5 0,-5 0.3", "release", "wait 0.1");
        Vector3 halfway = bench.Ref<Node>(303).transform.position;
        bench.Run(0.3f);

        // Halfway through the 0.2 s flight the node must be at neither end. This tells a flight
        // from a jump, which would already show x = -10.
        Assert.InRange(halfway.X, -9.9f, -0.1f);
        Assert.Equal(new Vector3(-10f, 5f, 0f), bench.Ref<Node>(303).transform.localPosition);
        Assert.Equal("Start | Abort=node c", string.Join(" | ", bench.Calls));
    }

    /// <summary>
    /// Start and Stop act as a plain switch on the target's maze entity, and both are reported
    /// through the exits of the same name.
    /// </summary>
    [Fact]
    public void AMazeToggleSwitchesTheTargetsCollisionReporting()
    {
        using var bench = new ActionBench(Doc.Action(1, "MazeToggleCollision", ("object", 301)), ["Start", "Stop"]);
        var node = bench.Ref<Node>(301);
        var entity = node.sceneObject.AddComponent<FakeMazeEntity>();
        node.components.Add(entity);

        bench.Action.InvokeMethod("Start");
        Assert.True(entity.mazeCollisionEnabled);
        bench.Action.InvokeMethod("Stop");
        // Proves something only because the flag was seen as true before; false is also its
        // initial value.
        Assert.False(entity.mazeCollisionEnabled);
        Assert.Equal(["Start", "Stop"], bench.Calls);
        // This scene has no MazeOnComplete action, so nobody takes the win; the table row that has
        // one expects "taken True".
        Assert.False(MazeEvents.Of(bench.Scene).Complete());
    }

    private sealed record Case(BorMap Action, string[] ExitPoints, BorMap[] Others, string[] Script, string Expected);

    /// <summary>
    /// Nothing but a flag behind the interface, so the test sees exactly what the toggle action
    /// wrote.
    /// </summary>
    private sealed class FakeMazeEntity : BaseComponent, IMazeCollisionSwitch
    {
        public bool mazeCollisionEnabled { get; set; }
    }
}
