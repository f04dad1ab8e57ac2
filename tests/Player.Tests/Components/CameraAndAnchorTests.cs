/*
 * Checks how the scene camera and anchor nodes react to window shape, fit mode and zoom, and how a
 * popup camera slides in and out. Window size and fit are set before the project is built, and
 * showing the scene runs the step after which sizes and positions are read. Cover and Contain
 * differ in which side of the frame may be cut off or exceeded, and the expected numbers follow
 * from that. Animated changes are sampled part way and again after enough steps to have finished.
 */
using System.Numerics;
using Fablet.Components;
using Fablet.Tests.Fixtures;
using FabletStandartAssets;
using Platform.Backends.Headless;
using Platform.Rendering;
using static Fablet.Tests.Components.ComponentDocs;

namespace Fablet.Tests.Components;

public class CameraAndAnchorTests
{
    /// <summary>
    /// Landscape at zoom 1 has a half height of 14.5. Contain keeps the 16:9 width visible, so at
    /// 1600x1200 the size grows to 14.5 × (16/9) / (4/3) = 19.333, while Cover stays at 14.5 and
    /// cuts the sides. Cover in portrait at 900x1600 gives 14.5 × 16/9 = 25.778. Popup scenes use
    /// larger bases: 35 at zoom 2 is 17.5 per unit of zoom. A zoom of 0 expects 5, not an empty
    /// view.
    /// </summary>
    [Theory]
    [InlineData(ScreenFit.Cover, "popup", 2f, "landscape", 1920, 1080, 35f)]
    [InlineData(ScreenFit.Cover, "scene2d", 1f, "landscape", 1600, 1200, 14.5f)]
    [InlineData(ScreenFit.Cover, "scene2d", 1f, "portrait", 900, 1600, 25.777779f)]
    [InlineData(ScreenFit.Cover, "hud_popup", 1f, "landscape", 1920, 1080, 15.8f)]
    [InlineData(ScreenFit.Contain, "scene2d", 1f, "landscape", 1920, 1080, 14.5f)]
    [InlineData(ScreenFit.Contain, "scene2d", 1f, "landscape", 1600, 1200, 19.333334f)]
    [InlineData(ScreenFit.Contain, "scene2d", 1f, "landscape", 800, 1280, 41.244446f)]
    [InlineData(ScreenFit.Contain, "scene2d", 0f, "landscape", 1920, 1080, 5f)]
    public void ZoomFitsTheFrameIntoTheScreen(ScreenFit fit, string sceneType, float zoom, string orientation, int w, int h, float size)
    {
        using var harness = new PlayerHarness();
        ((HeadlessWindow)harness.Engine.Backends.Window).Resize(w, h);
        ScreenFrame.Fit = fit;
        try
        {
            Project p = harness.Build(OneScene(sceneType, CameraNode(2, ("zoom", zoom), ("orientation", orientation))));
            Show(harness, p);
            Camera cam = Get<CameraComponent>(p, 2).renderCamera!;
            Assert.Equal(size, cam.orthographicSize, 3);
        }
        finally
        {
            ScreenFrame.Fit = ScreenFit.Contain;
        }
    }

    /// <summary>
    /// The mask of -1 is a marker for the plain scene, whose camera is expected to draw layer 0
    /// alone, a mask of 1. The overlay scenes draw the single bit of their own layer. Their depths
    /// are higher and they clear nothing, so what was drawn before them stays visible.
    /// </summary>
    [Theory]
    [InlineData("scene2d", 0, 1f, -1)]
    [InlineData("hud", 10, 5f, 1 << 10)]
    [InlineData("popup", 9, 7f, 1 << 9)]
    [InlineData("hud_popup", 11, 8f, 1 << 11)]
    public void CameraDrawsItsSceneLayer(string sceneType, int layer, float depth, int mask)
    {
        using var harness = new PlayerHarness();
        Project p = harness.Build(OneScene(sceneType, CameraNode(2, ("background", new BorColor32(10, 20, 30, 0)))));
        CameraComponent c = Get<CameraComponent>(p, 2);
        Camera cam = c.renderCamera!;
        Assert.Equal("_Camera", cam.sceneObject.name);
        Assert.Equal(layer, cam.sceneObject.layer);
        Assert.Equal(depth, cam.depth);
        Assert.Equal(mask == -1 ? 1 : mask, cam.cullingMask);
        Assert.Equal(layer == 0 ? CameraClearFlags.SolidColor : CameraClearFlags.Nothing, cam.clearFlags);
        // The document gives the background an alpha of 0, yet the camera must end up opaque.
        Assert.Equal(1f, cam.backgroundColor.a);
        Assert.NotNull(cam.sceneObject.GetComponent<PhysicsRaycaster2D>());
    }

    [Fact]
    public void ZoomChangesTakeEffectAndAnimateOverHalfASecond()
    {
        using var harness = new PlayerHarness();
        ((HeadlessWindow)harness.Engine.Backends.Window).Resize(1920, 1080);
        Project p = harness.Build(OneScene("scene2d", CameraNode(2)));
        Show(harness, p);
        CameraComponent c = Get<CameraComponent>(p, 2);
        // The property applies at once, doubling 14.5 to 29 without a step.
        c.Zoom = 2f;
        Assert.Equal(29f, c.renderCamera!.orthographicSize, 3);

        // Writing the field changes nothing on screen by itself. UpdateZoom(true) starts the
        // animation, which is between the two sizes after 15 steps and at 14.5 after 45.
        c.zoom = 1f;
        c.UpdateZoom(true);
        harness.Step(15);
        float mid = c.renderCamera.orthographicSize;
        Assert.InRange(mid, 14.6f, 28.9f);
        harness.Step(30);
        Assert.Equal(14.5f, c.renderCamera.orthographicSize, 3);
    }

    [Fact]
    public void PopupCameraSlidesUpThenDown()
    {
        using var harness = new PlayerHarness();
        Project p = harness.Build(OneScene("popup", CameraNode(2)));
        Show(harness, p);
        CameraComponent c = Get<CameraComponent>(p, 2);
        int opened = 0, closed = 0;
        // Opening puts the camera 40 units down before any step runs, then raises it to 0 while
        // the fade goes from 0 to 1. The callback must have run exactly once by the end.
        c.OpenPopup(() => opened++);
        Platform.Core.Transform cam = c.renderCamera!.transform;
        Assert.Equal(-40f, cam.localPosition.Y);
        harness.Step(10);
        Assert.InRange(cam.localPosition.Y, -39.9f, -0.1f);
        Assert.InRange(c.popupFadeAlpha, 0.01f, 0.99f);
        harness.Step(30);
        Assert.Equal(0f, cam.localPosition.Y, 3);
        Assert.Equal(1, opened);
        Assert.Equal(1f, c.popupFadeAlpha, 3);
        // The clip rectangle is stored as minimum x, minimum y, maximum x, maximum y, so a usable
        // one has X below Z and Y below W.
        Vector4 clip = Shader.GetGlobalVector("_PopupClipRect");
        Assert.True(clip.X < clip.Z && clip.Y < clip.W);

        // Hiding runs the same path backwards and reports through its own callback.
        c.HidePopup(() => closed++);
        harness.Step(40);
        Assert.Equal(-40f, cam.localPosition.Y, 3);
        Assert.Equal(0f, c.popupFadeAlpha, 3);
        Assert.Equal(1, closed);
    }

    /// <summary>
    /// Anchors move by the distance between the frame edge and the visible edge. Cover at 1600x1200
    /// hides 6.5 units on each side, so left moves by +6.5 and right by -6.5. Contain at the same
    /// size shows 4.875 more above, so top moves up by that much. An edge already in place gives no
    /// shift.
    /// </summary>
    [Theory]
    [InlineData(ScreenFit.Cover, 1600, 1200, "landscape", "left", 6.5f, 0f)]
    [InlineData(ScreenFit.Cover, 1600, 1200, "landscape", "right", -6.5f, 0f)]
    [InlineData(ScreenFit.Cover, 2000, 1000, "landscape", "left", 0f, 0f)]
    [InlineData(ScreenFit.Cover, 1200, 1600, "portrait", "top", 0f, -6.5f)]
    [InlineData(ScreenFit.Contain, 1600, 1200, "landscape", "left", 0f, 0f)]
    [InlineData(ScreenFit.Contain, 1600, 1200, "landscape", "top", 0f, 4.875f)]
    [InlineData(ScreenFit.Contain, 1920, 1080, "landscape", "bottom", 0f, 0f)]
    public void AnchorsFollowTheirEdge(ScreenFit fit, int w, int h, string orientation, string side, float dx, float dy)
    {
        using var harness = new PlayerHarness();
        ((HeadlessWindow)harness.Engine.Backends.Window).Resize(w, h);
        ScreenFrame.Fit = fit;
        try
        {
            var start = new Vector3(-20, 10, 0);
            // Node 3 has the same side and position but no zoom setting, and must not move. That
            // separates the anchor's own shift from anything that moves the whole scene.
            Project p = harness.Build(OneScene("scene2d",
                CameraNode(90, ("orientation", orientation)),
                Component(2, "anchor", Doc.Map(("side", side), ("zoom", 1f)), ("position", start)),
                Component(3, "anchor", Doc.Map(("side", side)), ("position", start))));
            Show(harness, p);
            Vector3 at = PlayerHarness.Ref<Node>(p, 2).transform.position;
            Assert.Equal(start.X + dx, at.X, 3);
            Assert.Equal(start.Y + dy, at.Y, 3);
            Assert.Equal(start, PlayerHarness.Ref<Node>(p, 3).transform.position);
        }
        finally
        {
            // The test that reshapes the window sets no fit of its own and expects Contain
            // numbers, so the static value has to be restored here.
            ScreenFrame.Fit = ScreenFit.Contain;
        }
    }

    [Fact]
    public void AnchorsFollowTheWindowWhenItChangesShape()
    {
        using var harness = new PlayerHarness();
        var window = (HeadlessWindow)harness.Engine.Backends.Window;
        window.Resize(1920, 1080);
        Project p = harness.Build(OneScene("scene2d", CameraNode(90), Component(2, "anchor", Doc.Map(("side", "top"), ("zoom", 1f)), ("position", new Vector3(0, 10, 0)))));
        Show(harness, p);
        Assert.Equal(10f, PlayerHarness.Ref<Node>(p, 2).transform.position.Y, 3);

        // At 1600x1200 the visible top rises by 4.875, taking the anchor from 10 to 14.875. One
        // step must pass before the node and the camera size follow the new window.
        window.Resize(1600, 1200);
        harness.Step();
        Assert.Equal(14.875f, PlayerHarness.Ref<Node>(p, 2).transform.position.Y, 3);
        Assert.Equal(19.333334f, Get<CameraComponent>(p, 90).renderCamera!.orthographicSize, 3);
    }
}
