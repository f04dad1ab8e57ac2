/*
 * Casts rays at quads and boxes placed in an engine's scene and checks which collider is hit,
 * where, and with what normal. Shapes makes the colliders and the usual ray, which starts at z =
 * −10 and runs along +z, so a surface at depth z is hit at distance 10 + z. Queries go to the
 * physics world of the fixture's engine, and tests often move or change objects between two
 * queries without stepping. Most expected numbers can be worked out by hand from the positions and
 * sizes in the test.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics;
using Platform.Tests.Core;

namespace Platform.Tests.Physics;

public sealed class RaycastTests : IDisposable
{
    /// <summary>
    /// Largest distance between two points that still counts as equal, enough for single-precision
    /// rounding at these coordinates.
    /// </summary>
    private const float Eps = 1e-4f;
    private readonly EngineFixture f = new();

    public RaycastTests()
    {
        // The fixture field is initialised before the constructor body runs, so the engine already
        // exists here.
        World = PhysicsWorld.Of(f.Engine);
    }

    private PhysicsWorld World { get; }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The nearest quad is created second of three, so neither the first nor the last one created
    /// can win by accident.
    /// </summary>
    [Fact]
    public void NearestOfStackedQuadsIsHitWithPointDistanceNormalAndCorner()
    {
        Shapes.Quad("far", new Vector3(0, 0, 2));
        MeshCollider near = Shapes.Quad("near", new Vector3(0, 0, -1));
        Shapes.Quad("middle", new Vector3(0, 0, 0));

        Assert.True(World.Raycast(Shapes.Forward(0.25f, -0.25f), out RaycastHit hit));
        Assert.Same(near, hit.collider);
        Assert.Same(near.transform, hit.transform);
        AssertClose(new Vector3(0.25f, -0.25f, -1), hit.point);
        Assert.Equal(9f, hit.distance, 4);
        AssertClose(-Vector3.UnitZ, hit.normal);

        // (0.25, −0.25) lies in the triangle (0, 3, 1) = (−½,−½), (½,½), (½,−½): weights of those corners.
        Assert.Equal(0, hit.triangleIndex);
        AssertClose(new Vector3(0.25f, 0.25f, 0.5f), hit.barycentricCoordinate);
        // The weights apply to the corners in the order the triangle lists them; summing them must
        // give back the hit point.
        Vector3 rebuilt = (hit.barycentricCoordinate.X * new Vector3(-0.5f, -0.5f, -1)) + (hit.barycentricCoordinate.Y * new Vector3(0.5f, 0.5f, -1)) + (hit.barycentricCoordinate.Z * new Vector3(0.5f, -0.5f, -1));
        AssertClose(hit.point, rebuilt);

        // The quad reaches 0.5 from its centre, so 0.6 passes beside it.
        Assert.False(World.Raycast(Shapes.Forward(0.6f, 0f), out _));
        // The nearest quad is at distance 9, so a limit of 8.9 misses and a limit of exactly 9
        // still hits: the limit is inclusive.
        Assert.False(World.Raycast(Shapes.Forward(), out _, maxDistance: 8.9f));
        Assert.True(World.Raycast(Shapes.Forward(), out _, maxDistance: 9f));
    }

    /// <summary>
    /// The mask has one bit for each layer: 1 selects layer 0 and 1 &lt;&lt; 9 selects layer 9.
    /// Nothing is on layer 3, so that bit adds no hit, and a mask of 0 selects nothing.
    /// </summary>
    [Theory]
    [InlineData(Platform.Physics.Physics.AllLayers, "front")]
    [InlineData(1 << 9, "back")]
    [InlineData((1 << 9) | (1 << 3), "back")]
    [InlineData(1, "front")]
    [InlineData(1 << 3, null)]
    [InlineData(0, null)]
    public void LayerMaskSelectsLayersOfTheObjects(int mask, string? expected)
    {
        Shapes.Quad("front", Vector3.Zero, layer: 0);
        Shapes.Quad("back", new Vector3(0, 0, 1), layer: 9);

        // The front quad stays in the way geometrically, so finding the back one shows that a
        // masked collider does not block the ray.
        bool found = World.Raycast(Shapes.Forward(), out RaycastHit hit, layerMask: mask);
        Assert.Equal(expected, found ? hit.collider!.name : null);
    }

    /// <summary>
    /// These strings choose the branch of the switch below. The last one has no case of its own and
    /// is handled by the default, so a new entry needs its own case.
    /// </summary>
    public static TheoryData<string> WaysToTakeAColliderOut => ["disable collider", "deactivate object", "deactivate parent", "destroy object", "destroy collider", "destroy immediately"];

    [Theory]
    [MemberData(nameof(WaysToTakeAColliderOut))]
    public void CollidersThatAreNotActiveAndEnabledAreNotHit(string way)
    {
        var parent = new SceneObject("parent");
        MeshCollider front = Shapes.Quad("front", Vector3.Zero, parent.transform);
        Shapes.Quad("back", new Vector3(0, 0, 1));
        // Confirms that the front quad is hit at first, without which the later result would prove
        // nothing.
        Assert.Equal("front", CastName());

        switch (way)
        {
            case "disable collider": front.enabled = false; break;
            case "deactivate object": front.sceneObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            // Destroy is followed by a step so that it has taken effect before the query;
            // DestroyImmediate below must work without one.
            case "destroy object": EngineObject.Destroy(front.sceneObject); f.Step(); break;
            case "destroy collider": EngineObject.Destroy(front); f.Step(); break;
            default: EngineObject.DestroyImmediate(front.sceneObject); break;
        }

        Assert.Equal("back", CastName());
        Assert.Single(World.RaycastAll(Shapes.Forward()));
        // Also read after the collider was destroyed, where it must give false and not throw.
        Assert.False(front.isActiveAndEnabled);

        // Two of the ways are undone again, to show that the collider is taken back into the
        // queries.
        if (way == "disable collider")
        {
            front.enabled = true;
            Assert.Equal("front", CastName());
        }
        else if (way == "deactivate parent")
        {
            parent.SetActive(true);
            Assert.Equal("front", CastName());
        }
    }

    /// <summary>
    /// Walks through inactive, then active but disabled, then active and enabled; only the last may
    /// be hit.
    /// </summary>
    [Fact]
    public void ColliderAddedToAnInactiveObjectTakesPartOnceTheObjectIsActivated()
    {
        var o = new SceneObject("late");
        o.SetActive(false);
        MeshCollider c = o.AddComponent<MeshCollider>();
        c.SetTriangles(Shapes.QuadVertices, Shapes.QuadIndices);
        Assert.False(World.Raycast(Shapes.Forward(), out _));
        c.enabled = false;
        o.SetActive(true);
        Assert.False(World.Raycast(Shapes.Forward(), out _));
        c.enabled = true;
        Assert.True(World.Raycast(Shapes.Forward(), out _));
        // A count of 1 shows that the changes of state did not register the collider twice.
        Assert.Equal(1, World.colliderCount);
    }

    /// <summary>Whether a quad facing −z is hit from the front (looking +z) and from the back (looking −z).</summary>
    [Theory]
    [InlineData(false, 1f, true, false)]
    [InlineData(true, 1f, true, true)]
    // A mirrored object keeps its visible front.
    [InlineData(false, -1f, true, false)]
    [InlineData(true, -1f, true, true)]
    public void SingleSidedQuadsAreHitOnlyFromTheFront(bool doubleSided, float scaleX, bool hitFromFront, bool hitFromBack)
    {
        MeshCollider quad = Shapes.Quad("quad", Vector3.Zero, doubleSided: doubleSided);
        // A scale of −1 in x reverses the order in which the corners appear, which would swap
        // front and back if the test went by winding alone.
        quad.transform.localScale = new Vector3(scaleX, 1, 1);

        // The point (0.1, 0.2) is off both diagonals of the quad, so the ray does not run into the
        // edge shared by its two triangles, mirrored or not.
        Assert.Equal(hitFromFront, World.Raycast(new Ray(new Vector3(0.1f, 0.2f, -5), Vector3.UnitZ), out RaycastHit front));
        if (hitFromFront)
        {
            AssertClose(-Vector3.UnitZ, front.normal);
            Assert.Equal(5f, front.distance, 4);
        }

        Assert.Equal(hitFromBack, World.Raycast(new Ray(new Vector3(0.1f, 0.2f, 5), -Vector3.UnitZ), out RaycastHit back));
        if (hitFromBack)
        {
            // The normal faces the ray that hit it.
            AssertClose(Vector3.UnitZ, back.normal);
            AssertClose(new Vector3(0.1f, 0.2f, 0), back.point);
        }
    }

    [Fact]
    public void QuadUnderRotatedAndScaledParentsIsHitWhereItIsDrawn()
    {
        var grand = new SceneObject("grand");
        grand.transform.localPosition = new Vector3(5, 0, 0);
        grand.transform.localEulerAngles = new Vector3(0, 90, 0);
        var parent = new SceneObject("parent");
        parent.transform.SetParent(grand.transform, false);
        parent.transform.localScale = new Vector3(2, 2, 2);

        // Local +z of the parents is world +x, so the quad sits at x = 5 + 2 and faces −x; it spans ±1 in y and z.
        MeshCollider quad = Shapes.Quad("quad", new Vector3(0, 0, 1), parent.transform);

        // The parent's scale of 2 makes the half size 1, so 0.9 is just inside the edge and the
        // 1.1 tried below is just outside.
        Assert.True(World.Raycast(new Ray(new Vector3(0, 0.9f, -0.9f), Vector3.UnitX), out RaycastHit hit));
        Assert.Same(quad, hit.collider);
        AssertClose(new Vector3(7, 0.9f, -0.9f), hit.point);
        Assert.Equal(7f, hit.distance, 4);
        AssertClose(-Vector3.UnitX, hit.normal);

        Assert.False(World.Raycast(new Ray(new Vector3(0, 1.1f, 0), Vector3.UnitX), out _));
        // Comes from the far side and meets the back of a single-sided quad, so it must pass
        // through.
        Assert.False(World.Raycast(new Ray(new Vector3(10, 0, 0), -Vector3.UnitX), out _));
        Assert.False(World.Raycast(Shapes.Forward(), out _));

        // The quad is flat in world x, so both corners of its bounds have x = 7.
        AssertClose(new Vector3(7, -1, -1), quad.bounds.min);
        AssertClose(new Vector3(7, 1, 1), quad.bounds.max);
    }

    [Fact]
    public void ShapesFollowTheirObjectsAndNewTrianglesBetweenQueries()
    {
        MeshCollider quad = Shapes.Quad("quad", Vector3.Zero);
        Assert.True(World.Raycast(Shapes.Forward(), out RaycastHit hit));
        Assert.Equal(10f, hit.distance, 4);

        // No step follows, so the query itself has to pick up the new position.
        quad.transform.position = new Vector3(0, 0, 3);
        Assert.True(World.Raycast(Shapes.Forward(), out hit));
        Assert.Equal(13f, hit.distance, 4);

        var parent = new SceneObject("parent");
        // Keeps the world position, so the quad only leaves the axis when the parent moves; that
        // move must reach the child's shape.
        quad.transform.SetParent(parent.transform, true);
        parent.transform.position = new Vector3(4, 0, 0);
        Assert.False(World.Raycast(Shapes.Forward(), out _));
        Assert.True(World.Raycast(Shapes.Forward(4, 0), out _));

        // Shifting the triangles by −4 in x puts the quad back on the axis.
        quad.SetTriangles([.. Shapes.QuadVertices.Select(v => v - new Vector3(4, 0, 0))], Shapes.QuadIndices);
        Assert.True(World.Raycast(Shapes.Forward(), out _));
        Assert.False(World.Raycast(Shapes.Forward(4, 0), out _));

        // The unit box reaches only 0.5 up, so the ray at y = 2 passes above it. With a height of
        // 5 it reaches 2.5, and its front face at z = −0.5 gives 9.5.
        BoxCollider box = Shapes.Box("box", new Vector3(10, 0, 0), Vector3.One);
        Assert.False(World.Raycast(Shapes.Forward(10, 2), out _));
        box.size = new Vector3(1, 5, 1);
        Assert.True(World.Raycast(Shapes.Forward(10, 2), out hit));
        Assert.Equal(9.5f, hit.distance, 4);
        // Moves the front face to 2 − 0.5 = 1.5, hence 11.5.
        box.center = new Vector3(0, 0, 2);
        Assert.True(World.Raycast(Shapes.Forward(10, 2), out hit));
        Assert.Equal(11.5f, hit.distance, 4);
    }

    [Fact]
    public void RaycastAllReportsEachColliderOnceNearestFirst()
    {
        Shapes.Quad("z3", new Vector3(0, 0, 3));
        Shapes.Quad("z1", new Vector3(0, 0, 1));
        Shapes.Box("box", new Vector3(0, 0, 2), Vector3.One);
        MeshCollider cube = Shapes.Quad("two-sided", new Vector3(0, 0, -2), doubleSided: true);

        // Two quads of one collider at the same place: still one hit for the collider.
        cube.SetTriangles([.. Shapes.QuadVertices, .. Shapes.QuadVertices.Select(v => v + new Vector3(0, 0, 0.5f))], [.. Shapes.QuadIndices, .. Shapes.QuadIndices.Select(i => i + 4)]);

        RaycastHit[] all = World.RaycastAll(Shapes.Forward());
        Assert.Equal(["two-sided", "z1", "box", "z3"], all.Select(h => h.collider!.name));
        // The box is listed by its front face at 2 − 0.5 = 1.5, which puts it between z1 and z3.
        Assert.Equal([8f, 11f, 11.5f, 13f], all.Select(h => MathF.Round(h.distance, 3)));

        // The limit falls between z1 at 11 and the box at 11.5.
        Assert.Equal(["two-sided", "z1"], World.RaycastAll(Shapes.Forward(), maxDistance: 11.2f).Select(h => h.collider!.name));

        // One place fewer than there are hits: the nearest three are kept and the return value
        // counts what was written, not what was found.
        var buffer = new RaycastHit[3];
        Assert.Equal(3, World.RaycastNonAlloc(Shapes.Forward(), buffer));
        Assert.Equal(["two-sided", "z1", "box"], buffer.Select(h => h.collider!.name));
        // At (3, 3) the ray misses all of them, and the return value is 0 although the buffer
        // still has room.
        Assert.Equal(0, World.RaycastNonAlloc(Shapes.Forward(3, 3), buffer));

        // Starts beyond the last collider and points away, so nothing behind the origin may be
        // reported.
        Assert.Empty(World.RaycastAll(new Ray(new Vector3(0, 0, 10), Vector3.UnitZ)));
    }

    /// <summary>
    /// Each row gives origin, direction, expected distance and expected normal. In the diagonal row
    /// the ray enters at x = 0 after moving by (1, 1, 1), which is √3 long, because the ray works
    /// with a unit direction.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3> BoxRays => new()
    {
        // Box of size (2, 4, 6) at (1, 0, 0): x in [0, 2], y in [−2, 2], z in [−3, 3]. Distance −1: no hit.
        { new(-5, 0, 0), Vector3.UnitX, 5f, -Vector3.UnitX },
        { new(10, 1, 1), -Vector3.UnitX, 8f, Vector3.UnitX },
        { new(1, 9, 0), -Vector3.UnitY, 7f, Vector3.UnitY },
        { new(1, 0, -4), Vector3.UnitZ, 1f, -Vector3.UnitZ },
        { new(-1, -1, 0), Vector3.One, MathF.Sqrt(3f), -Vector3.UnitX },
        // Starting inside, on the surface facing out, pointing away, passing beside.
        { new(1, 0, 0), Vector3.UnitX, -1f, default },
        { new(1, 0, 3), Vector3.UnitZ, -1f, default },
        { new(-5, 0, 0), -Vector3.UnitX, -1f, default },
        { new(-5, 2.5f, 0), Vector3.UnitX, -1f, default },
        { new(-5, 0, 3.01f), Vector3.UnitX, -1f, default },
    };

    [Theory]
    [MemberData(nameof(BoxRays))]
    public void BoxIsHitFromOutsideOnTheFaceTheRayEnters(Vector3 origin, Vector3 direction, float distance, Vector3 normal)
    {
        BoxCollider box = Shapes.Box("box", new Vector3(1, 0, 0), new Vector3(2, 4, 6));

        bool found = World.Raycast(new Ray(origin, direction), out RaycastHit hit);
        Assert.Equal(distance >= 0f, found);
        // The collider's own query must agree with the world's on whether there is a hit.
        Assert.Equal(found, box.Raycast(new Ray(origin, direction), out _));
        if (found)
        {
            Assert.Equal(distance, hit.distance, 4);
            AssertClose(normal, hit.normal);
            AssertClose(new Ray(origin, direction).GetPoint(distance), hit.point);
            // A box has no triangles, which is reported as −1 and not as 0, a valid index.
            Assert.Equal(-1, hit.triangleIndex);
        }
    }

    [Fact]
    public void TurnedBoxUnderANonUniformParentIsHitOnItsTurnedFace()
    {
        var parent = new SceneObject("parent");
        parent.transform.localScale = new Vector3(1, 1, 4);
        BoxCollider box = Shapes.Box("box", Vector3.Zero, Vector3.One, parent: parent.transform);
        // Shifts the box by half its depth, so it runs from 0 to 1 in its own z and, after the
        // parent's scale of 4, from 0 to 4 in the world.
        box.center = new Vector3(0, 0, 0.5f);
        box.transform.localEulerAngles = new Vector3(0, 0, 45);

        // The parent stretches z only: the box's front face is at z = 0 and its back at z = 4.
        Assert.True(World.Raycast(Shapes.Forward(), out RaycastHit hit));
        Assert.Equal(10f, hit.distance, 4);
        AssertClose(-Vector3.UnitZ, hit.normal);
        Assert.True(World.Raycast(new Ray(new Vector3(0, 0, 10), -Vector3.UnitZ), out hit));
        Assert.Equal(6f, hit.distance, 4);

        // Turned by 45° about z, the unit box reaches √½ along x but only ½ at its sides' middle.
        Assert.True(World.Raycast(Shapes.Forward(0.7f, 0f), out _));
        // The turned outline holds points with |x| + |y| up to √½, about 0.71. Here the sum is 1,
        // so this misses although it is a corner of the unturned box.
        Assert.False(World.Raycast(Shapes.Forward(0.5f, 0.5f), out _));
        Assert.True(World.Raycast(new Ray(new Vector3(-5, 0.2f, 2), Vector3.UnitX), out hit));
        // At y = 0.2 the outline begins at x = −(0.707 − 0.2) = −0.507, so a ray from x = −5
        // travels about 4.493.
        Assert.Equal(5f - (MathF.Sqrt(0.5f) - 0.2f), hit.distance, 4);
        AssertClose(Vector3.Normalize(new Vector3(-1, 1, 0)), hit.normal, 1e-3f);
    }

    /// <summary>
    /// UseGlobal follows the setting of the world, while Ignore and Collide override it; their rows
    /// set the world to the opposite to prove it.
    /// </summary>
    [Theory]
    [InlineData(QueryTriggerInteraction.UseGlobal, true, "trigger")]
    [InlineData(QueryTriggerInteraction.UseGlobal, false, "solid")]
    [InlineData(QueryTriggerInteraction.Ignore, true, "solid")]
    [InlineData(QueryTriggerInteraction.Collide, false, "trigger")]
    public void TriggersAreHitUnlessTheQueryOrTheWorldSaysOtherwise(QueryTriggerInteraction query, bool worldHitsTriggers, string expected)
    {
        // Very thin and in front of the solid quad, so it is the nearest hit whenever triggers
        // count.
        Shapes.Box("trigger", Vector3.Zero, new Vector3(10, 10, 0.001f), isTrigger: true);
        Shapes.Quad("solid", new Vector3(0, 0, 1));
        World.queriesHitTriggers = worldHitsTriggers;

        Assert.True(World.Raycast(Shapes.Forward(), out RaycastHit hit, queryTriggerInteraction: query));
        Assert.Equal(expected, hit.collider!.name);
        // When triggers count, both colliders are reported; otherwise only the solid one is left.
        Assert.Equal(expected == "trigger" ? 2 : 1, World.RaycastAll(Shapes.Forward(), queryTriggerInteraction: query).Length);
    }

    [Fact]
    public void StaticQueriesUseTheCallingThreadsEngineOnly()
    {
        Shapes.Quad("mine", Vector3.Zero);
        Assert.True(global::Platform.Physics.Physics.Raycast(Shapes.Forward(), out RaycastHit hit));
        Assert.Equal("mine", hit.collider!.name);

        // Creating a second fixture on this thread makes its engine the one that the static
        // queries use, and its world is still empty.
        using var other = new EngineFixture();
        Assert.False(global::Platform.Physics.Physics.Raycast(Shapes.Forward(), out _));
        Assert.Empty(global::Platform.Physics.Physics.RaycastAll(Shapes.Forward()));
        Assert.Equal(0, PhysicsWorld.Of(other.Engine).colliderCount);
        // Asked directly, the first world still holds its collider: it was out of reach of the
        // static calls, not emptied.
        Assert.Equal(1, World.colliderCount);
    }

    [Fact]
    public void ClonedObjectsCarryTheirOwnCopyOfTheShape()
    {
        MeshCollider quad = Shapes.Quad("quad", Vector3.Zero, doubleSided: true);
        quad.isTrigger = true;
        // Placed 3 units to the side, so a ray at x = 3 can only meet the clone and a ray on the
        // axis only the template.
        var clone = EngineObject.Instantiate(quad.sceneObject, new Vector3(3, 0, 0), Quaternion.Identity);
        MeshCollider copy = clone.GetComponent<MeshCollider>()!;

        Assert.True(copy.doubleSided);
        Assert.True(copy.isTrigger);
        Assert.Equal(2, copy.triangleCount);
        // The clone is a trigger as well and is still hit, since the query names no trigger rule
        // and the world's setting is unchanged.
        Assert.True(World.Raycast(Shapes.Forward(3, 0), out RaycastHit hit));
        Assert.Same(copy, hit.collider);

        // Changing the template afterwards leaves the clone as it was.
        quad.SetTriangles([], []);
        Assert.True(World.Raycast(Shapes.Forward(3, 0), out _));
        Assert.False(World.Raycast(Shapes.Forward(), out _));
    }

    [Fact]
    public void BadTrianglesAreLeftOutAndLogged()
    {
        // Other tests log from their threads while this one runs.
        var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Kept in a variable so that the very same delegate can be removed from the event at the
        // end.
        Action<LogLevel, string> capture = (level, line) =>
        {
            if (level == LogLevel.Error)
            {
                log.Enqueue(line);
            }
        };
        Log.LineWritten += capture;
        try
        {
            MeshCollider mesh = Shapes.Quad("mesh", Vector3.Zero);
            Vector3[] vertices = [.. Shapes.QuadVertices, new(float.NaN, 0, 0)];

            // An index out of range, a NaN corner, the good second half of the quad and two stray indices.
            mesh.SetTriangles(vertices, [0, 3, 9, 0, 4, 1, 3, 0, 2, 1, 2]);
            Assert.Equal(1, mesh.triangleCount);
            // Lines are matched by the object's name as well, because the queue may also hold
            // errors from other tests.
            Assert.Contains(log, l => l.Contains("\"mesh\"", StringComparison.Ordinal) && l.Contains("not a multiple of 3", StringComparison.Ordinal));
            Assert.Contains(log, l => l.Contains("\"mesh\"", StringComparison.Ordinal) && l.Contains("2 triangles", StringComparison.Ordinal));

            // The kept triangle (3, 0, 2) covers the upper left half and keeps its number in the given list.
            Assert.True(World.Raycast(Shapes.Forward(-0.25f, 0.25f), out RaycastHit hit));
            // The index refers to the list as it was given, so the only triangle kept is still
            // number 2 and not 0.
            Assert.Equal(2, hit.triangleIndex);
            Assert.False(World.Raycast(Shapes.Forward(0.25f, -0.25f), out _));

            // Null lists are taken as no triangles, and the former shape must not stay behind.
            mesh.SetTriangles(null, null);
            Assert.Equal(0, mesh.triangleCount);
            Assert.False(World.Raycast(Shapes.Forward(), out _));
        }
        finally
        {
            // In a finally block, so a failed assertion does not leave the handler attached while
            // other tests log.
            Log.LineWritten -= capture;
        }
    }

    [Fact]
    public void DegenerateRaysAndDistancesHitNothing()
    {
        Shapes.Quad("quad", Vector3.Zero);
        Shapes.Box("box", new Vector3(0, 0, 1), Vector3.One);
        // The ray turns a direction of zero length or with a NaN into the zero vector, so later
        // code sees one form of a direction that cannot be used.
        Assert.Equal(Vector3.Zero, new Ray(Vector3.Zero, Vector3.Zero).direction);
        Assert.Equal(Vector3.Zero, new Ray(Vector3.Zero, new Vector3(float.NaN, 0, 0)).direction);
        Assert.False(World.Raycast(new Ray(new Vector3(0, 0, -10), Vector3.Zero), out _));
        Assert.False(World.Raycast(Shapes.Forward(), out _, maxDistance: -1f));
        // Comparisons with NaN are false, so a limit of NaN must be shown to reject hits and not
        // to let them through.
        Assert.False(World.Raycast(Shapes.Forward(), out _, maxDistance: float.NaN));
        Assert.Empty(World.RaycastAll(Shapes.Forward(), maxDistance: -1f));

        // A zero-scaled object has no area to hit.
        var flat = Shapes.Box("flat", new Vector3(5, 0, 0), Vector3.One);
        // A y scale of 0 flattens the box into a plane that contains the ray, and its transform
        // can no longer be inverted.
        flat.transform.localScale = new Vector3(1, 0, 1);
        Assert.False(World.Raycast(Shapes.Forward(5, 0), out _));
    }

    /// <summary>
    /// Gives null when nothing is hit, so a miss shows up in the comparison as a wrong name.
    /// </summary>
    private string? CastName() => World.Raycast(Shapes.Forward(), out RaycastHit hit) ? hit.collider!.name : null;

    /// <summary>
    /// Compares by the distance between the two vectors and not by component, and reports both
    /// values when it fails.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float eps = Eps) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, "expected " + expected + ", got " + actual);
}
