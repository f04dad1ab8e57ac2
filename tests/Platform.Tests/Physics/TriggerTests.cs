/*
 * Pins down which trigger reports the engine sends for overlapping box and mesh colliders, in
 * which frame and to whom. A test builds colliders through Shapes, hangs recorders on their
 * objects with Listened or Listen, then changes the scene, runs frames with f.Step and compares
 * the recorded strings. The recorders share one list, so it shows the order of reports across
 * objects and has to be cleared before a frame whose reports are judged alone. The geometric cases
 * sit in data tables that feed the theories one row at a time.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics;
using Platform.Tests.Core;

namespace Platform.Tests.Physics;

public sealed class TriggerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case and disposes it afterwards, so
    /// no objects or events carry over from one theory row to the next.
    /// </summary>
    private readonly EngineFixture f = new();
    /// <summary>
    /// Recorders hold a reference to this very list. Clear it between frames; replacing it would
    /// leave them writing to the old one.
    /// </summary>
    private readonly List<string> events = [];

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Both boxes are one unit wide, so they overlap exactly while the probe's x lies between -1
    /// and 1. At x = -1 the probe's right face and the wall's left face are both at -0.5. The last
    /// frame jumps from 3 back to 0 to show that a pair that has ended starts again with Enter, not
    /// Stay.
    /// </summary>
    [Fact]
    public void MovingTriggerReportsEnterThenStayThenExit()
    {
        BoxCollider wall = Listened(Shapes.Box("wall", Vector3.Zero, Vector3.One));
        BoxCollider probe = Listened(Shapes.Box("probe", new Vector3(-3, 0, 0), Vector3.One, isTrigger: true));

        (float X, string[] Expected)[] frames =
        [
            (-3f, []),
            (-1.5f, []),
            // Touching faces count as overlapping.
            (-1f, ["wall.Enter(probe)", "probe.Enter(wall)"]),
            (-0.5f, ["wall.Stay(probe)", "probe.Stay(wall)"]),
            (0.5f, ["wall.Stay(probe)", "probe.Stay(wall)"]),
            (1.5f, ["wall.Exit(probe)", "probe.Exit(wall)"]),
            (3f, []),
            (0f, ["wall.Enter(probe)", "probe.Enter(wall)"]),
        ];
        foreach ((float x, string[] expected) in frames)
        {
            probe.transform.position = new Vector3(x, 0, 0);
            f.Step();
            // The comparison includes order: the wall, created first, hears each report before the
            // probe.
            Assert.Equal(expected, events);
            events.Clear();
        }

        Assert.Same(wall, wall.GetComponent<BoxCollider>());
    }

    /// <summary>
    /// The first step shows the pair apart. The mover then jumps to the wall from inside its own
    /// update, and a single step must already deliver Enter; if overlaps were taken before Update,
    /// the list would still be empty here.
    /// </summary>
    [Fact]
    public void OverlapsAreTakenAfterUpdateInTheSameFrame()
    {
        Listened(Shapes.Box("wall", Vector3.Zero, Vector3.One, isTrigger: true));
        BoxCollider mover = Listened(Shapes.Box("mover", new Vector3(5, 0, 0), Vector3.One));
        Probe p = EngineFixture.AddProbe(mover.sceneObject);
        f.Step();
        Assert.Empty(events);

        p.OnUpdateDo = _ => mover.transform.position = Vector3.Zero;
        f.Step();
        Assert.Equal(["wall.Enter(mover)", "mover.Enter(wall)"], events);
    }

    /// <summary>
    /// Destroying the whole object takes its recorder along, so only the other side hears the Exit.
    /// Destroying just the collider leaves the recorder on a living object, which still hears it.
    /// Neither can be switched back on.
    /// </summary>
    public static TheoryData<string, bool, bool> WaysToEndAnOverlap => new()
    {
        // way, whether the taken-out side still hears its Exit, whether switching back restores the overlap
        { "disable trigger", true, true },
        { "disable solid", true, true },
        { "deactivate trigger object", true, true },
        { "deactivate trigger parent", true, true },
        { "destroy trigger object", false, false },
        { "destroy trigger collider", true, false },
        { "destroy trigger immediately", false, false },
    };

    [Theory]
    [MemberData(nameof(WaysToEndAnOverlap))]
    public void TakingAColliderOutWhileOverlappingReportsExit(string way, bool ownSideHearsExit, bool canComeBack)
    {
        var parent = new SceneObject("parent");
        BoxCollider trigger = Listened(Shapes.Box("trigger", Vector3.Zero, Vector3.One, isTrigger: true, parent: parent.transform));
        BoxCollider solid = Listened(Shapes.Box("solid", new Vector3(0.5f, 0, 0), Vector3.One));
        // The first frame produces Enter and the second Stay, so the pair is well established
        // before the list is cleared and the collider is taken out.
        f.Step(2);
        events.Clear();

        (BoxCollider taken, BoxCollider other) = way == "disable solid" ? (solid, trigger) : (trigger, solid);
        // Stays a no-op for the destroy cases, for which the last assertion then expects no new
        // Enter.
        Action back = () => { };
        switch (way)
        {
            case "disable trigger":
            case "disable solid":
                taken.enabled = false;
                back = () => taken.enabled = true;
                break;
            case "deactivate trigger object":
                taken.sceneObject.SetActive(false);
                back = () => taken.sceneObject.SetActive(true);
                break;
            case "deactivate trigger parent":
                parent.SetActive(false);
                back = () => parent.SetActive(true);
                break;
            case "destroy trigger object":
                EngineObject.Destroy(taken.sceneObject);
                break;
            case "destroy trigger collider":
                EngineObject.Destroy(taken);
                break;
            // Only "destroy trigger immediately" gets here. A new row in the table needs its own
            // case, or it would silently run as this one.
            default:
                EngineObject.DestroyImmediate(taken.sceneObject);
                break;
        }

        // Deferred destruction happens at the end of the frame, so its Exit comes one frame later.
        f.Step();
        // The frame in which a deferred destruction is carried out still sees the pair overlapping
        // and reports Stay to both sides. The extra step brings these cases to the frame of their
        // Exit, where the shared checks below apply.
        if (way.StartsWith("destroy trigger", StringComparison.Ordinal) && way != "destroy trigger immediately")
        {
            AssertSameEvents([other.name + ".Stay(" + taken.name + ")", taken.name + ".Stay(" + other.name + ")"]);
            events.Clear();
            f.Step();
        }

        string[] expected = ownSideHearsExit
            ? [other.name + ".Exit(" + taken.name + ")", taken.name + ".Exit(" + other.name + ")"]
            : [other.name + ".Exit(" + taken.name + ")"];
        AssertSameEvents(expected);
        events.Clear();
        // A further frame without events shows that the Exit is sent once and not repeated while
        // the collider is out.
        f.Step();
        Assert.Empty(events);

        back();
        f.Step();
        // A restored overlap gives two Enters, one for each side.
        Assert.Equal(canComeBack ? 2 : 0, events.Count(e => e.Contains(".Enter(", StringComparison.Ordinal)));
    }

    /// <summary>
    /// All three shapes overlap each other: a spans x from -0.5 to 0.5, b from 0 to 1, and the quad
    /// c from -0.3 to 0.7 in the plane z = 0, which cuts both boxes. Silence in the first part is
    /// therefore due to the missing trigger, not to distance.
    /// </summary>
    [Fact]
    public void OnlyPairsWithATriggerAreReported()
    {
        BoxCollider a = Listened(Shapes.Box("a", Vector3.Zero, Vector3.One));
        BoxCollider b = Listened(Shapes.Box("b", new Vector3(0.5f, 0, 0), Vector3.One));
        MeshCollider c = Listened(Shapes.Quad("c", new Vector3(0.2f, 0, 0)));
        f.Step(3);
        Assert.Empty(events);

        // Two triggers report to each other as well.
        a.isTrigger = true;
        b.isTrigger = true;
        f.Step();
        // One trigger is enough for a pair, so c, which never becomes one, is reported with both
        // boxes. Pairs follow creation order: a-b, a-c, b-c.
        Assert.Equal(["a.Enter(b)", "b.Enter(a)", "a.Enter(c)", "c.Enter(a)", "b.Enter(c)", "c.Enter(b)"], events);
        events.Clear();

        // Nothing moves here. The pair a-b goes on because a is still a trigger, while b-c has
        // none left and must end with Exit although the shapes still overlap.
        b.isTrigger = false;
        f.Step();
        // Stay and Exit are compared separately, so the test fixes the order within each kind but
        // not between them.
        Assert.Equal(["a.Stay(b)", "b.Stay(a)", "a.Stay(c)", "c.Stay(a)"], events.Where(e => e.Contains(".Stay", StringComparison.Ordinal)));
        Assert.Equal(["b.Exit(c)", "c.Exit(b)"], events.Where(e => !e.Contains(".Stay", StringComparison.Ordinal)));
        Assert.True(c.enabled);
    }

    [Fact]
    public void CollidersOfOneObjectAreNeverPaired()
    {
        BoxCollider box = Listened(Shapes.Box("both", Vector3.Zero, Vector3.One, isTrigger: true));
        // The recorder sits on the object both triggers belong to, so it would hear any report
        // between them.
        BoxCollider second = box.sceneObject.AddComponent<BoxCollider>();
        second.isTrigger = true;
        f.Step(2);
        Assert.Empty(events);
    }

    /// <summary>
    /// A unit box turned by 45 degrees reaches 0.707 along x and y, and its sides follow |x| + |y|
    /// = 0.707. The box at 0.95 has its nearest corner at (0.45, 0.45), sum 0.9, so it stays
    /// outside; at 0.8 the corner is (0.3, 0.3), sum 0.6, and lies inside. The two diamonds are
    /// 1.06 apart along the diagonal, more than their half widths of 0.5 each, though their bounds
    /// overlap.
    /// </summary>
    public static TheoryData<string, Vector3, float, Vector3, Vector3, float, Vector3, bool> BoxPairs => new()
    {
        // name, position, z turn and size of box A; the same of box B; whether they overlap
        { "apart", Vector3.Zero, 0, Vector3.One, new(1.1f, 0, 0), 0, Vector3.One, false },
        { "corner in", Vector3.Zero, 0, Vector3.One, new(0.9f, 0.9f, 0.9f), 0, Vector3.One, true },
        // A diamond whose bounds reach a box its sides do not.
        { "diamond beside box", Vector3.Zero, 45, Vector3.One, new(0.95f, 0.95f, 0), 0, Vector3.One, false },
        { "diamond touching box", Vector3.Zero, 45, Vector3.One, new(0.8f, 0.8f, 0), 0, Vector3.One, true },
        { "two diamonds apart", Vector3.Zero, 45, Vector3.One, new(0.75f, 0.75f, 0), 45, Vector3.One, false },
        // Flat tap zones in one plane, in two planes, and crossing.
        { "flat coplanar", Vector3.Zero, 0, new(10, 10, 0), new(8, 8, 0), 30, new(10, 10, 0), true },
        { "flat coplanar apart", Vector3.Zero, 0, new(10, 10, 0), new(11, 0, 0), 0, new(10, 10, 0), false },
        { "flat in two planes", Vector3.Zero, 0, new(10, 10, 0.001f), new(0, 0, 0.01f), 0, new(10, 10, 0.001f), false },
        { "flat crossing", Vector3.Zero, 0, new(2, 2, 0), Vector3.Zero, 0, new(0, 2, 2), true },
        { "small inside big", Vector3.Zero, 0, new(10, 10, 10), new(1, 2, 3), 20, new(0.1f, 0.1f, 0.1f), true },
    };

    [Theory]
    [MemberData(nameof(BoxPairs))]
    public void BoxesOverlapExactlyAsTurnedAndFlatShapes(string name, Vector3 posA, float turnA, Vector3 sizeA, Vector3 posB, float turnB, Vector3 sizeB, bool overlap)
    {
        BoxCollider a = Listened(Shapes.Box("a", posA, sizeA, isTrigger: true));
        a.transform.localEulerAngles = new Vector3(0, 0, turnA);
        BoxCollider b = Listened(Shapes.Box("b", posB, sizeB));
        b.transform.localEulerAngles = new Vector3(0, 0, turnB);
        f.Step();
        // The row name is the failure message, since the booleans alone would not tell which case
        // broke.
        Assert.True(overlap == events.Contains("a.Enter(b)"), name);
    }

    /// <summary>
    /// In the last row the turned quad reaches down to 0.393 on both axes, so its bounds cover the
    /// corner (0.5, 0.5) of the other quad. That corner is 0.6 from its centre on each axis, sum
    /// 1.2 against 0.707, so the triangles do not meet.
    /// </summary>
    public static TheoryData<string, bool, Vector3, Vector3, bool> MeshPairs => new()
    {
        // name, whether the trigger is a box (else a quad), its position and turn, whether it overlaps a quad at the origin
        { "box before the quad", true, new(0, 0, -1), Vector3.Zero, false },
        { "box through the quad", true, new(0, 0, -0.4f), Vector3.Zero, true },
        { "box beside the quad", true, new(1.2f, 0, 0), Vector3.Zero, false },
        { "box turned onto the quad", true, new(0.9f, 0, 0), new(0, 0, 45), true },
        { "quad crossing", false, new(0, 0, 0), new(0, 90, 0), true },
        { "quad parallel behind", false, new(0, 0, 0.5f), Vector3.Zero, false },
        { "quad coplanar shifted", false, new(0.7f, 0.7f, 0), Vector3.Zero, true },
        { "quad coplanar apart", false, new(1.2f, 0, 0), Vector3.Zero, false },
        { "diamond beside the quad corner", false, new(1.1f, 1.1f, 0), new(0, 0, 45), false },
    };

    [Theory]
    [MemberData(nameof(MeshPairs))]
    public void MeshesOverlapByTheirTriangles(string name, bool box, Vector3 position, Vector3 turn, bool overlap)
    {
        Listened(Shapes.Quad("quad", Vector3.Zero));
        Collider trigger = box ? Shapes.Box("trigger", position, Vector3.One, isTrigger: true) : Shapes.Quad("trigger", position);
        // Shapes.Quad takes no trigger argument, so the flag is set here for both shapes, before
        // the first step looks at them.
        trigger.isTrigger = true;
        trigger.transform.localEulerAngles = turn;
        Listened(trigger);
        f.Step();
        Assert.True(overlap == events.Contains("quad.Enter(trigger)"), name);
    }

    [Fact]
    public void DisabledHandlersHearOnlyExitsAndAFailingHandlerStopsNoOther()
    {
        // Other tests log from their threads while this one runs.
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Kept in a variable so that the finally block removes the same delegate from the static
        // event; otherwise it would go on collecting lines from later tests.
        Action<LogLevel, string> capture = (level, line) =>
        {
            if (level == LogLevel.Error)
            {
                errors.Enqueue(line);
            }
        };
        Log.LineWritten += capture;
        try
        {
            BoxCollider trigger = Listened(Shapes.Box("trigger", new Vector3(5, 0, 0), Vector3.One, isTrigger: true));
            // Components are added in the order recorder, failing handler, recorder, so the second
            // recorder shows whether the exception kept later handlers from being called.
            trigger.sceneObject.AddComponent<FailingHandler>();
            TriggerRecorder second = trigger.sceneObject.AddComponent<TriggerRecorder>();
            second.Events = events;
            BoxCollider solid = Shapes.Box("solid", Vector3.Zero, Vector3.One);
            TriggerRecorder muted = Listen(solid);
            muted.enabled = false;

            trigger.transform.position = Vector3.Zero;
            f.Step();
            // The two equal entries come from the two recorders on the trigger. The solid's
            // recorder is disabled and adds no Enter, yet the Exit below reaches it.
            Assert.Equal(["trigger.Enter(solid)", "trigger.Enter(solid)"], events);
            Assert.Contains(errors, e => e.Contains("FailingHandler.OnTriggerEnter on \"trigger\"", StringComparison.Ordinal));
            events.Clear();

            trigger.transform.position = new Vector3(5, 0, 0);
            f.Step();
            AssertSameEvents(["solid.Exit(trigger)", "trigger.Exit(solid)", "trigger.Exit(solid)"]);
        }
        finally
        {
            Log.LineWritten -= capture;
        }
    }

    /// <summary>
    /// The recorders sit on the parent and the child of the trigger but not on the trigger's own
    /// object, so only the solid's report may appear.
    /// </summary>
    [Fact]
    public void HandlersOnOtherObjectsOfTheTreeHearNothing()
    {
        BoxCollider trigger = Shapes.Box("trigger", Vector3.Zero, Vector3.One, isTrigger: true);
        var child = new SceneObject("child");
        child.transform.SetParent(trigger.transform, false);
        var parentRecorder = new SceneObject("parent");
        trigger.transform.SetParent(parentRecorder.transform, false);
        Listen(child);
        Listen(parentRecorder);
        Listened(Shapes.Box("solid", Vector3.Zero, Vector3.One));
        f.Step();
        Assert.Equal(["solid.Enter(trigger)"], events);
    }

    /// <summary>Compares without the order in which the two sides of a pair hear it, which is not the point here.</summary>
    private void AssertSameEvents(string[] expected) => Assert.Equal(expected.Order(StringComparer.Ordinal), events.Order(StringComparer.Ordinal));

    /// <summary>
    /// Returns the collider it was given, with its concrete type, so a shape can be built and
    /// observed in one expression.
    /// </summary>
    private T Listened<T>(T collider)
        where T : Collider
    {
        Listen(collider.sceneObject);
        return collider;
    }

    private TriggerRecorder Listen(Component c) => Listen(c.sceneObject);

    private TriggerRecorder Listen(SceneObject o)
    {
        TriggerRecorder r = o.AddComponent<TriggerRecorder>();
        r.Events = events;
        return r;
    }

    /// <summary>
    /// Implements Enter alone; the interface supplies default bodies for the rest, so this handler
    /// does not throw on Exit.
    /// </summary>
    private sealed class FailingHandler : Behaviour, ITriggerHandler
    {
        public void OnTriggerEnter(Collider other) => throw new InvalidOperationException("handler fault");
    }
}
