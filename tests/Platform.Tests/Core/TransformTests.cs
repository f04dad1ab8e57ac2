/*
 * Checks the rotation conventions, the transform hierarchy and the ordering of siblings. Euler
 * conversions are tested against known directions, against a product of axis rotations and by
 * round trips, including the gimbal lock at a pitch of plus or minus 90 degrees. The hierarchy
 * tests use parents with an offset, a turn and a scale of 2, so that a step left out or done in
 * the wrong order changes the result. Comparisons go through AssertClose and AssertSameRotation,
 * because float results and quaternion signs rule out exact equality.
 */
using System.Numerics;
using Platform.Core;

namespace Platform.Tests.Core;

public sealed class TransformTests : IDisposable
{
    /// <summary>
    /// The default distance for positions and directions. Angles in degrees are compared with a
    /// looser 1e-2.
    /// </summary>
    private const float Eps = 1e-4f;
    private readonly EngineFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>Euler angles, a vector, and where that rotation takes it (left-handed, y up).</summary>
    public static TheoryData<float, float, float, Vector3, Vector3> KnownRotations => new()
    {
        { 0, 90, 0, Vector3.UnitZ, Vector3.UnitX },      // turning right: forward becomes right
        { 90, 0, 0, Vector3.UnitZ, -Vector3.UnitY },     // pitching down: forward becomes down
        { 0, 0, 90, Vector3.UnitX, Vector3.UnitY },      // rolling: right becomes up
        { 0, 180, 0, Vector3.UnitX, -Vector3.UnitX },
        // z first, then x, then y: roll right onto up, pitch up onto forward, yaw forward onto right.
        { 90, 90, 90, Vector3.UnitX, Vector3.UnitX },
        { 90, 90, 90, Vector3.UnitY, Vector3.UnitZ },
        { 90, 90, 0, Vector3.UnitY, Vector3.UnitX },
        { 0, 90, 90, Vector3.UnitX, Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(KnownRotations))]
    public void EulerAnglesRotateAsDocumented(float x, float y, float z, Vector3 input, Vector3 expected)
    {
        Quaternion q = EulerAngles.ToQuaternion(x, y, z);
        AssertClose(expected, Vector3.Transform(input, q));

        // The same as turning about z, then x, then y.
        Quaternion composed = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Rad(y))
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, Rad(x))
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Rad(z));
        // In a System.Numerics quaternion product the right-hand factor acts first, so Y * X * Z
        // turns about z, then x, then y. Swapping factors would test another convention.
        AssertSameRotation(composed, q);
    }

    /// <summary>
    /// A new row needs care with a pitch between 90 and 270: (100, y, z) is the same rotation as
    /// (80, y + 180, z + 180), so the angles could come back in the other form although the
    /// rotation matches.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 200, 5)]
    [InlineData(-30, -45, -60)]
    [InlineData(89, 0, 45)]
    [InlineData(271, 123, 359)]
    [InlineData(0, 0, 0)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        Quaternion q = EulerAngles.ToQuaternion(x, y, z);
        Vector3 back = EulerAngles.FromQuaternion(q);
        foreach (float a in new[] { back.X, back.Y, back.Z })
        {
            // Results must be wrapped to below 360, so an input of -30 is expected back as 330.
            Assert.InRange(a, 0f, 359.9999f);
        }

        AssertSameRotation(q, EulerAngles.ToQuaternion(back));
        // Away from the lock the angles themselves come back (modulo 360).
        if (MathF.Abs(EulerAngles.Wrap(x) - 90f) > 5f && MathF.Abs(EulerAngles.Wrap(x) - 270f) > 5f)
        {
            AssertClose(new Vector3(EulerAngles.Wrap(x), EulerAngles.Wrap(y), EulerAngles.Wrap(z)), back, 1e-2f);
        }
    }

    /// <summary>
    /// At a pitch of 90 the y and z turns share one axis, so only their combination survives. (90,
    /// 30, 20) equals (90, 10, 0), since 30 - 20 = 10, and (-90, 30, 20) equals (270, 50, 0), since
    /// there they add up.
    /// </summary>
    [Theory]
    [InlineData(90, 30, 20)]
    [InlineData(-90, 30, 20)]
    [InlineData(90, 0, 0)]
    public void GimbalLockFoldsZIntoY(float x, float y, float z)
    {
        Quaternion q = EulerAngles.ToQuaternion(x, y, z);
        Vector3 back = EulerAngles.FromQuaternion(q);
        Assert.Equal(0f, back.Z);
        Assert.Equal(EulerAngles.Wrap(x), back.X, 2);
        AssertSameRotation(q, EulerAngles.ToQuaternion(back));
    }

    [Fact]
    public void WorldValuesComposeThroughTheHierarchy()
    {
        var parent = new SceneObject("parent").transform;
        parent.localPosition = new Vector3(10, 0, 0);
        parent.localEulerAngles = new Vector3(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child").transform;
        child.SetParent(parent, worldPositionStays: false);
        child.localPosition = new Vector3(0, 0, 1);

        // Local forward 1, scaled by 2, turned right, then moved by the parent.
        AssertClose(new Vector3(12, 0, 0), child.position);
        AssertClose(Vector3.UnitX, child.forward);
        AssertClose(new Vector3(2, 2, 2), child.lossyScale);
        AssertClose(child.position, Vector3.Transform(Vector3.Zero, child.localToWorldMatrix));
        AssertClose(child.localPosition, parent.InverseTransformPoint(child.position));

        child.position = new Vector3(10, 4, 0);
        // Worked backwards from the world position: (10, 4, 0) less the parent's offset is (0, 4,
        // 0), the yaw leaves y alone, and dividing by the scale of 2 gives 2.
        AssertClose(new Vector3(0, 2, 0), child.localPosition);
        child.rotation = Quaternion.Identity;
        // To face along the world axes the child must cancel the parent's 90 degree yaw, which is
        // -90, reported as 270.
        AssertClose(new Vector3(0, 270, 0), child.localEulerAngles, 1e-2f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParentKeepsWorldOrLocalPlacement(bool worldPositionStays)
    {
        var parent = new SceneObject("parent").transform;
        parent.position = new Vector3(5, 0, 0);
        parent.eulerAngles = new Vector3(0, 0, 90);
        parent.localScale = new Vector3(2, 2, 2);
        var item = new SceneObject("item").transform;
        item.position = new Vector3(1, 2, 3);
        item.eulerAngles = new Vector3(0, 45, 0);

        item.SetParent(parent, worldPositionStays);
        if (worldPositionStays)
        {
            AssertClose(new Vector3(1, 2, 3), item.position);
            AssertSameRotation(EulerAngles.ToQuaternion(0, 45, 0), item.rotation);
            // A world scale of 1 below a parent scaled by 2 means that the local scale was
            // adjusted as well, not only the position and rotation.
            AssertClose(Vector3.One, item.lossyScale);
        }
        else
        {
            AssertClose(new Vector3(1, 2, 3), item.localPosition);
            // The local values now mean something else in the world: (1, 2, 3) scales to (2, 4,
            // 6), rolls to (-4, 2, 6) and moves to (1, 2, 6).
            AssertClose(parent.TransformPoint(new Vector3(1, 2, 3)), item.position);
            AssertSameRotation(parent.rotation * EulerAngles.ToQuaternion(0, 45, 0), item.rotation);
        }
    }

    [Fact]
    public void SiblingOrderAndCyclesAreManaged()
    {
        var root = new SceneObject("root").transform;
        var a = new SceneObject("a").transform;
        var b = new SceneObject("b").transform;
        var c = new SceneObject("c").transform;
        a.SetParent(root);
        b.SetParent(root);
        c.SetParent(root);
        Assert.Equal(["a", "b", "c"], root.Select(t => t.name));

        c.SetAsFirstSibling();
        // After c has moved to the front, a already sits at index 1, so this call must leave the
        // order alone.
        a.SetSiblingIndex(1);
        Assert.Equal(["c", "a", "b"], root.Select(t => t.name));
        Assert.Equal(2, b.GetSiblingIndex());
        // An index past the end is clamped to the last place, which is 2 among three children.
        b.SetSiblingIndex(99);
        Assert.Equal(2, b.GetSiblingIndex());

        // A parent cannot move below its own child.
        root.SetParent(a);
        Assert.Null(root.parent);
        Assert.Same(root, a.parent);

        a.SetParent(null);
        Assert.Equal(["c", "b"], root.Select(t => t.name));
        Assert.Contains(a.sceneObject, f.Engine.Scenes.activeScene.GetRootObjects());
        // A detached object joins the active scene's roots after those already there. The filter
        // on names keeps the check to these two.
        Assert.Equal(["root", "a"], f.Engine.Scenes.activeScene.GetRootObjects().Select(o => o.name).Where(n => n is "root" or "a"));
    }

    private static float Rad(float degrees) => degrees * MathF.PI / 180f;

    private static void AssertClose(Vector3 expected, Vector3 actual, float eps = Eps)
    {
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
    }

    private static void AssertSameRotation(Quaternion expected, Quaternion actual)
    {
        // q and -q are the same rotation.
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(dot > 1f - 1e-4f, $"expected {expected}, got {actual}");
    }
}
