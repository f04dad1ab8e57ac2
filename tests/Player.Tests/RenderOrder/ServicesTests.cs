/*
 * Checks three services next to the render order: the quality decision about soft particles, the
 * screen orientation manager and the trigger colliders. The orientation test sets a wish, looks at
 * the screen flags and window size at once, and steps a frame to see the wish settled. The trigger
 * tests move scene objects about and step the engine, since enter, stay and exit are reported
 * during a step. Each test gets its own harness, disposed afterwards.
 */
using System.Numerics;
using Fablet.Tests.Fixtures;
using Platform.Backends.Headless;
using Platform.Core;
using Platform.Rendering;
using PlatformOrientation = Platform.Core.ScreenOrientation;
using Orientation = Fablet.ScreenOrientationManager.ScreenOrientation;

namespace Fablet.Tests.RenderOrder;

public sealed class ServicesTests : IDisposable
{
    private readonly PlayerHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// The shader level alone rules out 25 and 20, whatever the device. From 30 upwards only the
    /// SGX 540 row is refused: 543 passes despite odd spacing and case, and so do a name with no
    /// model number and a null device.
    /// </summary>
    [Theory]
    [InlineData(30, "PowerVR SGX 540", false)]
    [InlineData(30, "PowerVR SGX 544", true)]
    [InlineData(30, "  powervr sgx   543 ", true)]
    [InlineData(30, "PowerVR SGX Rogue", true)]
    [InlineData(20, "PowerVR SGX 544", false)]
    [InlineData(25, "Mesa Intel", false)]
    [InlineData(50, "Mesa Intel", true)]
    [InlineData(30, null, true)]
    public void SoftParticlesNeedShaderLevel30AndNoOldSgx(int level, string? device, bool enabled)
    {
        Assert.Equal(enabled, new QualityManager(level, device).softParticlesEnabled);
    }

    [Fact]
    public void TheOrientationLocksRotationReshapesTheWindowAndLetsGoOnceReached()
    {
        ScreenOrientationManager m = h.Player.screenOrientationManager!;
        var window = (HeadlessWindow)h.Engine.Backends.Window;
        m.resizeWindow = window.Resize;
        var heard = new List<Orientation>();
        m.onOrientationChange += heard.Add;

        // Asking for landscape at the start is no change, so no listener is called.
        m.Orientation = Orientation.Landscape;
        Assert.Empty(heard);

        m.Orientation = Orientation.Portrait;
        Assert.Equal([Orientation.Portrait], heard);
        Assert.Equal(PlatformOrientation.Portrait, m.screenOrientation);
        Assert.True(Screen.autorotateToPortrait && Screen.autorotateToPortraitUpsideDown);
        Assert.False(Screen.autorotateToLandscapeLeft || Screen.autorotateToLandscapeRight);
        Assert.Equal((800, 1280), (Screen.width, Screen.height));
        // The flag stays up until a step finds the screen in the wanted orientation, and then
        // drops.
        Assert.True(m.updateOrientation);

        h.Step();
        Assert.False(m.updateOrientation);
        Assert.Equal(PlatformOrientation.Portrait, Screen.orientation);

        // The device reading picks the side: the plain landscape wish becomes LandscapeLeft.
        m.deviceOrientation = static () => DeviceOrientation.LandscapeLeft;
        m.Orientation = Orientation.Landscape;
        Assert.Equal(PlatformOrientation.LandscapeLeft, m.screenOrientation);
        Assert.Equal((1280, 800), (Screen.width, Screen.height));
        Assert.Equal([Orientation.Portrait, Orientation.Landscape], heard);
    }

    [Fact]
    public void TriggerHandlersHearEnterStayAndExitOfTheirPartnerOnly()
    {
        TriggerCollider a = MakeTrigger("a", new Vector3(0f, 0f, 0f));
        TriggerCollider b = MakeTrigger("b", new Vector3(50f, 0f, 0f));
        TriggerCollider c = MakeTrigger("c", new Vector3(0f, 0f, 0f));
        var log = new List<string>();
        Action enter = () => log.Add("enter");
        Action stay = () => log.Add("stay");
        Action exit = () => log.Add("exit");

        // The same handlers are added twice on purpose. The log later holds a single "enter", and
        // one RemoveTrigger empties the list, so a repeated registration must not pile up.
        a.AddTrigger(b, enter, exit, stay);
        a.AddTrigger(b, enter, exit, stay);
        Assert.Equal("a_collider", a.name);
        Assert.Equal(TriggerCollider.TRIGGER_LAYER, a.sceneObject.layer);
        Assert.True(a.collider!.isTrigger);
        h.Step();
        Assert.Empty(log);

        // c overlaps a all along but has no handlers there.
        b.parent!.transform.position = new Vector3(5f, 0f, 0f);
        // The boxes are 10 wide, so centres 5 apart overlap while 50 apart do not. The first of
        // the two steps reports enter and the second stay.
        h.Step(2);
        Assert.Equal(["enter", "stay"], log);
        b.parent.transform.position = new Vector3(50f, 0f, 0f);
        h.Step();
        Assert.Equal(["enter", "stay", "exit"], log);

        a.RemoveTrigger(b, enter, exit, stay);
        Assert.Empty(a.triggers);
        Assert.False(a.collider.isTrigger);
        Assert.NotNull(c);
    }

    [Fact]
    public void ATapZoneGetsAFlatTenByTenBoxAndAMeshItsBounds()
    {
        var zone = new SceneObject("zone");
        TriggerCollider z = TriggerCollider.Create(zone, null, true);
        Assert.Equal(new Vector3(10f, 10f, 0.001f), z.collider!.size);

        // The corners span x from -1 to 3 and y from -2 to 2, hence size 4 by 4 and centre (1, 0).
        var mesh = new Mesh { vertices = [new(-1f, -2f, 0f), new(3f, 2f, 0f), new(3f, -2f, 0f)], triangles = [0, 1, 2] };
        mesh.RecalculateBounds();
        TriggerCollider m = TriggerCollider.Create(new SceneObject("mesh"), mesh, false);
        Assert.Equal(new Vector3(4f, 4f, 0f), m.collider!.size);
        Assert.Equal(new Vector3(1f, 0f, 0f), m.collider.center);
        m.enabled = false;
        Assert.False(m.collider.enabled);
    }

    private static TriggerCollider MakeTrigger(string name, Vector3 at)
    {
        var go = new SceneObject(name);
        go.transform.position = at;
        var mesh = new Mesh { vertices = [new(-5f, -5f, 0f), new(5f, 5f, 0f), new(5f, -5f, 0f)], triangles = [0, 1, 2] };
        mesh.RecalculateBounds();
        TriggerCollider t = TriggerCollider.Create(go, mesh, false);
        // The mesh is flat, so its bounds would give a box of depth 0; this sets a depth of 1.
        t.collider!.size = new Vector3(10f, 10f, 1f);
        return t;
    }
}
