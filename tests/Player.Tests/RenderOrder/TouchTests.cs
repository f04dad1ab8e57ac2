/*
 * Checks which touchable objects a scene's raycaster finds under a point, in what order, and when
 * it must find none. The constructor builds a page, a popup, a hud and a hud popup, and a test
 * gives cameras only to the scenes it needs. Cast asks one raycaster directly, whereas Tap moves
 * and presses the headless pointer so that the event system does the asking and delivers the
 * press. Both aim at the window's centre by default, which is where the cameras show the world
 * origin.
 */
using System.Numerics;
using Fablet.Tests.Fixtures;
using Platform.Backends.Headless;
using Platform.Core;
using Platform.EventSystems;
using Platform.Rendering;

namespace Fablet.Tests.RenderOrder;

public sealed class TouchTests : IDisposable
{
    private readonly PlayerHarness h = new();
    private readonly Project project;
    private readonly Scene page;
    private readonly Scene popup;
    private readonly Scene hud;
    private readonly Scene hudPopup;

    public TouchTests()
    {
        project = h.Build(Doc.Project(Doc.Maps(
            Doc.Scene(1, "scene2d", "Page"),
            Doc.Scene(2, "popup", "Popup"),
            Doc.Scene(3, "hud", "Hud"),
            Doc.Scene(4, "hud_popup", "HudPopup"))));
        page = PlayerHarness.SceneOf(project, 1);
        popup = PlayerHarness.SceneOf(project, 2);
        hud = PlayerHarness.SceneOf(project, 3);
        hudPopup = PlayerHarness.SceneOf(project, 4);
        // The scenes are activated by hand and the current page is assigned directly, so no page
        // switch is needed before casting.
        foreach (Scene s in project.scenes)
        {
            s.sceneObject.SetActive(true);
        }

        h.Player.currentScene = page;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    private HeadlessInputDevice Pointer => (HeadlessInputDevice)h.Engine.Backends.Input;

    public void Dispose() => h.Dispose();

    /// <summary>A camera of the scene whose screen pixel is one world unit, centred on the origin.</summary>
    private static PhysicsRaycaster2D CameraFor(Scene scene, float depth = 0f)
    {
        var go = new SceneObject("Camera " + scene.id);
        go.transform.SetParent(scene.transform, false);
        go.transform.position = new Vector3(0f, 0f, -100f);
        Camera cam = go.AddComponent<Camera>();
        cam.orthographic = true;
        // The orthographic size is half the visible height, so 400 shows 800 units on a window 800
        // pixels high. Screen point (640, 400) is therefore world (0, 0).
        cam.orthographicSize = 400f;
        cam.depth = depth;
        PhysicsRaycaster2D caster = go.AddComponent<PhysicsRaycaster2D>();
        caster.scene = scene;
        return caster;
    }

    private List<RaycastResult> Cast(PhysicsRaycaster2D caster, float x = 640f, float y = 400f)
    {
        // A frame runs first, so that objects and settings changed just before the cast have been
        // through a step.
        h.Step();
        var results = new List<RaycastResult>();
        caster.Raycast(new PointerEventData { position = new Vector2(x, y) }, results);
        return results;
    }

    private void Tap(float x = 640f, float y = 400f)
    {
        // Callers count y from the bottom, the device from the top: y = 100 is sent as 700. Move,
        // press and release each get their own step, so the event system sees them in separate
        // frames.
        Pointer.SetPointer(new Vector2(x, 800f - y));
        h.Step();
        Pointer.PressPointer();
        h.Step();
        Pointer.ReleasePointer();
        h.Step();
    }

    [Fact]
    public void OverlappingQuadsComeTopmostFirstAndTheTopOneTakesThePress()
    {
        PhysicsRaycaster2D caster = CameraFor(page);
        // Depth contradicts the stacking value here: the camera stands at z = -100, so `low` at z
        // = -5 is the nearest and `high` at z = 5 the farthest. Only sorting by stacking value
        // gives the expected order.
        Touchable low = Touchable.Make(page, "low", 1000000, new Vector3(0f, 0f, -5f));
        Touchable high = Touchable.Make(page, "high", 3000000, new Vector3(20f, 0f, 5f));
        Touchable middle = Touchable.Make(page, "middle", 2000000, new Vector3(-20f, 0f, 0f));
        // This quad covers x from 250 to 350 and lies outside the cast at x = 0, so its top value
        // must not matter.
        Touchable.Make(page, "elsewhere", 9000000, new Vector3(300f, 0f, 0f));

        List<RaycastResult> results = Cast(caster);

        Assert.Equal(["high", "middle", "low"], results.Select(r => r.sceneObject!.name));
        Assert.Equal([3000000, 2000000, 1000000], results.Select(r => r.sortingOrder));
        Assert.All(results, r => Assert.Same(caster, r.module));

        Tap();
        Assert.Equal(["high"], high.Pressed);
        Assert.Empty(low.Pressed);
        Assert.Empty(middle.Pressed);
    }

    [Fact]
    public void OnlyTouchablesOfTheCastersSceneOnItsLayersCount()
    {
        PhysicsRaycaster2D caster = CameraFor(page);
        Touchable.Make(page, "page-default", 1, Vector3.Zero);
        Touchable.Make(page, "page-ui", 2, Vector3.Zero, layer: (int)Constants.Layer.UI);
        Touchable.Make(popup, "other-scene", 3, Vector3.Zero);
        // An object with a collider but no touchable component must not turn up in the results.
        var plain = new SceneObject("no-touchable");
        plain.transform.SetParent(page.transform, false);
        plain.AddComponent<Platform.Physics.BoxCollider>().size = new Vector3(100f, 100f, 0f);

        Assert.Equal(["page-ui", "page-default"], Cast(caster).Select(r => r.sceneObject!.name));

        caster.eventMask = 1 << (int)Constants.Layer.UI;
        Assert.Equal(["page-ui"], Cast(caster).Select(r => r.sceneObject!.name));

        // With no event mask set, the camera's culling mask decides. Its value 1 has only bit 0
        // set, which is the default layer.
        caster.eventMask = PhysicsRaycaster2D.kNoEventMaskSet;
        caster.eventCamera!.cullingMask = 1;
        Assert.Equal(["page-default"], Cast(caster).Select(r => r.sceneObject!.name));
    }

    [Fact]
    public void APopupTakesThePageAndTheHudOutOfReachButNotTheHudPopup()
    {
        PhysicsRaycaster2D pageCaster = CameraFor(page);
        PhysicsRaycaster2D popupCaster = CameraFor(popup, 5f);
        PhysicsRaycaster2D hudCaster = CameraFor(hud, 10f);
        PhysicsRaycaster2D hudPopupCaster = CameraFor(hudPopup, 11f);
        Touchable pageItem = Touchable.Make(page, "page", 1, Vector3.Zero);
        Touchable.Make(popup, "popup", 1, Vector3.Zero);
        Touchable.Make(hud, "hud", 1, Vector3.Zero);
        Touchable.Make(hudPopup, "hud-popup", 1, Vector3.Zero);

        // A popup scene that is not the current popup answers nothing.
        Assert.Single(Cast(pageCaster));
        Assert.Empty(Cast(popupCaster));
        Assert.Single(Cast(hudCaster));

        h.Player.currentPopup = popup;
        // The open popup blocks the page and the hud, while the hud popup stays reachable beside
        // it.
        Assert.Empty(Cast(pageCaster));
        Assert.Empty(Cast(hudCaster));
        Assert.Single(Cast(popupCaster));
        Assert.Single(Cast(hudPopupCaster));

        Tap();
        Assert.Empty(pageItem.Pressed);
    }

    [Theory]
    [InlineData("loading")]
    [InlineData("touches")]
    [InlineData("camera")]
    [InlineData("scene")]
    public void NothingIsTouchableWhileThePlayerIsBusy(string reason)
    {
        PhysicsRaycaster2D caster = CameraFor(page);
        Touchable.Make(page, "page", 1, Vector3.Zero);
        // One hit beforehand shows that the emptiness below comes from the chosen reason and not
        // from the setup.
        Assert.Single(Cast(caster));
        try
        {
            switch (reason)
            {
                case "loading": h.Player.loading = true; break;
                case "touches": PhysicsRaycaster2D.touchesEnabled = false; break;
                case "camera": caster.eventCamera!.enabled = false; break;
                default: caster.scene = null; break;
            }

            Assert.Empty(Cast(caster));
        }
        finally
        {
            // touchesEnabled is static and outlives the harness, so it is restored even when the
            // assertion fails; otherwise later tests would find no touchables.
            PhysicsRaycaster2D.touchesEnabled = true;
        }
    }

    [Fact]
    public void ATapOnAHudButtonCollapsesExpandedTexts()
    {
        CameraFor(hud, 10f);
        Touchable.Make(hud, "button", 1, Vector3.Zero);
        ExpandableText expanded = page.sceneObject.AddComponent<ExpandableText>();
        expanded.IsExpanded = true;
        // The text is attached by hand instead of being built from the document, so it is entered
        // in the page's component list here.
        page.components.Add(expanded);

        // The button covers x from 590 to 690. A tap at 900 misses it and leaves the text
        // expanded; the tap at the centre hits it and collapses a text that belongs to another
        // scene.
        Tap(900f, 400f);
        Assert.True(expanded.IsExpanded);

        Tap();
        Assert.False(expanded.IsExpanded);
    }

    private sealed class ExpandableText : BaseComponent, IExpandableText
    {
        public bool IsExpanded { get; set; }
    }
}
