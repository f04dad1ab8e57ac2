/*
 * Builds and runs a scene's camera. Initialize creates it on a child object and picks layer and
 * depth from the scene type; Reset restores the authored zoom and orientation. UpdateZoom works
 * out the orthographic size, and runs again when the zoom, the orientation or the screen's shape
 * changes. OpenPopup and HidePopup tween the camera's position and raise positionUpdateRequired,
 * which LateUpdate consumes to publish the popup's clip rectangle and move the matching HUD
 * popup's camera along. Without a renderCamera, as in an augmented reality project, sizing does
 * nothing and the popup calls just report completion.
 */
using System.Numerics;
using FabletStandartAssets;
using Platform.Core;
using Platform.Rendering;
using Orientation = Fablet.ScreenOrientationManager.ScreenOrientation;

namespace Fablet.Components;

/// <summary>
/// The camera of a scene (key "camera"): made on a child object "_Camera", drawing the scene's layer at the
/// scene type's depth, zoomed to fit the authored frame into the screen, and sliding popup scenes up into view.
/// </summary>
public class CameraComponent : BaseComponent, IPopupCamera
{
    /// <summary>
    /// Base orthographic size of a popup that is not fullscreen; UpdateZoom multiplies it by zoom
    /// and the screen's factor.
    /// </summary>
    public const float POPUP_ZOOM = 17.5f;
    public const float HUD_POPUP_ZOOM = 15.8f;
    public const float DEFAULT_ZOOM = 14.5f;

    /// <summary>Tag of the zoom tweens.</summary>
    public const string ZoomTag = "zoom-animate";

    private static readonly BorColor32 Black = new(0, 0, 0, 255);

    /// <summary>
    /// Stays null until Initialize has made the camera, and for good in augmented reality projects,
    /// so users of it test for null first.
    /// </summary>
    public Camera? renderCamera;

    /// <summary>
    /// The orientation the frame is fitted for now; OnOrientationChange overwrites it and Reset
    /// puts defaultScreenOrientation back.
    /// </summary>
    public Orientation screenOrientation = Orientation.Landscape;

    public Orientation defaultScreenOrientation = Orientation.Landscape;

    /// <summary>
    /// Multiplier on the base size, so a larger value shows more of the scene. Writing this field
    /// directly skips UpdateZoom; the Zoom property does not.
    /// </summary>
    public float zoom = 1f;

    public bool isOrthographic = true;

    /// <summary>
    /// World position of the camera at rest, taken by OpenPopup before it shifts the camera.
    /// LateUpdate projects it to find where the popup's centre now appears on screen.
    /// </summary>
    public Vector3 initialCameraPosition;

    /// <summary>
    /// Raised whenever a popup camera moves; LateUpdate clears it, so the clip rectangle is worked
    /// out only after a move.
    /// </summary>
    public bool positionUpdateRequired;

    /// <summary>Opacity of the popup's dimmed background, driven by the slide-in and slide-out.</summary>
    public float popupFadeAlpha;

    /// <summary>
    /// The manager OnEnable subscribed to, kept so that OnDisable detaches from that same object
    /// even if the player lookup gives another by then.
    /// </summary>
    private ScreenOrientationManager? subscribed;
    /// <summary>
    /// Screen size at the last UpdateZoom; LateUpdate compares it with the current size to notice a
    /// resized window.
    /// </summary>
    private (int Width, int Height) screenSeen;

    public float Zoom
    {
        get => zoom;
        set
        {
            if (zoom.Equals(value))
            {
                return;
            }

            zoom = value;
            UpdateZoom(false);
        }
    }

    /// <summary>
    /// The node's scene comes first, the owner's is the fallback; null when neither has one, which
    /// the scene type tests treat as an ordinary scene.
    /// </summary>
    private Scene? OwnScene => node?.scene ?? owner?.scene;

    private bool IsHudPopupScene => OwnScene?.type is Scene.Type.HUDPopup or Scene.Type.HUDFullScreenPopup;

    private bool IsFullScreen => OwnScene is { } s && (s.fullscreen || s.type == Scene.Type.HUDFullScreenPopup);

    /// <summary>The camera component of <paramref name="scene"/>, or null.</summary>
    public static CameraComponent? Of(Scene? scene)
    {
        if (scene is null)
        {
            return null;
        }

        // Cameras on the scene's child behaviours win over one held by the scene itself, and the
        // first found is returned.
        foreach (BaseBehaviour b in scene.ChildrenEnumerator())
        {
            foreach (BaseComponent c in b.components)
            {
                if (c is CameraComponent cam)
                {
                    return cam;
                }
            }
        }

        return scene.components.OfType<CameraComponent>().FirstOrDefault();
    }

    public override void Initialize()
    {
        isOrthographic = data.Get("projection", "orthographic") == "orthographic";
        // A second call keeps the existing camera. Both cases leave before the orientation setting
        // is read, so the orientation fields keep their values.
        if (renderCamera is not null || (PlayerServices.PlayerOf(this)?.project?.IsAugmentedReality ?? false))
        {
            return;
        }

        // The camera gets its own child object, so popup slides move it without moving this
        // component's object, and local position zero is its rest position.
        var go = new SceneObject("_Camera");
        go.transform.SetParent(transform, false);
        go.transform.localPosition = Vector3.Zero;
        go.transform.localRotation = Quaternion.Identity;
        go.transform.localScale = Vector3.One;
        Camera cam = go.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.orthographic = isOrthographic;
        cam.fieldOfView = 30f;
        BorColor32 bg = data.Get("background", Black);
        // Alpha is forced to 255, whatever the authored background colour holds.
        cam.backgroundColor = Color.FromBytes(bg.r, bg.g, bg.b, 255);
        (int layer, float depth, bool clears) = OwnScene?.type switch
        {
            Scene.Type.HUD => ((int)Constants.Layer.HUD, 5f, false),
            Scene.Type.HUDPopup => ((int)Constants.Layer.HUDPopup, 8f, false),
            Scene.Type.HUDFullScreenPopup => ((int)Constants.Layer.HUDFullScreenPopup, 8f, false),
            Scene.Type.Popup => ((int)Constants.Layer.Popup, 7f, false),
            _ => ((int)Constants.Layer.Default, 1f, true),
        };
        go.layer = layer;
        cam.depth = depth;
        // One bit per layer: layer number 5, for example, gives mask 32, so objects on other
        // layers are not drawn by this camera.
        cam.cullingMask = 1 << layer;
        cam.clearFlags = clears ? CameraClearFlags.SolidColor : CameraClearFlags.Nothing;
        renderCamera = cam;

        PhysicsRaycaster2D caster = go.AddComponent<PhysicsRaycaster2D>();
        caster.scene = OwnScene;
        // Without a player the mask is -1, which has all bits set and so lets every layer receive
        // pointer events.
        caster.eventMask = PlayerServices.PlayerOf(this)?.raycasterEventMask ?? -1;

        switch (data.Get("orientation", "landscape"))
        {
            case "landscape": defaultScreenOrientation = Orientation.Landscape; break;
            case "portrait": defaultScreenOrientation = Orientation.Portrait; break;
            // An unknown orientation keeps the field's current value, Landscape unless something
            // changed it.
            default: break;
        }

        screenOrientation = defaultScreenOrientation;
    }

    public override void Reset()
    {
        zoom = data.GetFloat("zoom", 1f);
        screenOrientation = defaultScreenOrientation;
        // HUD, HUD popup and HUD fullscreen popup scenes leave the shared orientation alone; other
        // scenes impose theirs on the manager.
        if (OwnScene?.type is not (Scene.Type.HUD or Scene.Type.HUDPopup or Scene.Type.HUDFullScreenPopup)
            && PlayerServices.OrientationManagerOf(PlayerServices.PlayerOf(this)) is { } manager)
        {
            manager.Orientation = screenOrientation;
        }

        // Needed because zoom was set through its field above, which does not resize the camera.
        UpdateZoom(false);
    }

    /// <summary>Sets the orthographic size for the scene type, the zoom, the orientation and the screen's shape.</summary>
    public void UpdateZoom(bool animated)
    {
        if (renderCamera is null)
        {
            return;
        }

        // Recorded before the size check below, so an unusable size does not make LateUpdate try
        // again each frame.
        screenSeen = (Screen.width, Screen.height);
        Scene? s = OwnScene;
        // A fullscreen popup falls through to DEFAULT_ZOOM. With zoom 2, a HUD popup starts from 2
        // × 15.8 = 31.6 before the screen factor.
        float baseSize = s?.type == Scene.Type.Popup && !s.fullscreen ? POPUP_ZOOM
            : s?.type == Scene.Type.HUDPopup ? HUD_POPUP_ZOOM
            : DEFAULT_ZOOM;
        float size = zoom * baseSize;
        // Written as a negation so that NaN is rejected along with zero and negative sizes; the
        // camera then keeps its previous size.
        if (!(size > 0f))
        {
            return;
        }

        // A camera that draws into a texture (a page of the 3D book) fits the frame into the texture.
        Camera cam = renderCamera;
        (int width, int height) = cam.targetTexture is { IsDestroyed: false } target ? (target.width, target.height) : (Screen.width, Screen.height);
        size *= ScreenFrame.ZoomFactor(screenOrientation, width, height);
        // A zoom tween still running would overwrite the new size on its next update, so it is
        // stopped in both cases.
        Tween.Stop(cam, ZoomTag);
        if (animated)
        {
            Tween.Value(0.5f).From(cam.orthographicSize).To(size).Ease(Tween.EaseType.easeInOutQuad).Tags(ZoomTag).Target(cam)
                .OnUpdate(v => cam.orthographicSize = v).Begin();
        }
        else
        {
            cam.orthographicSize = size;
        }
    }

    /// <summary>Follows a camera action: nothing to do without a flip-book camera to steer.</summary>
    public void UpdatePosition()
    {
    }

    public void OnOrientationChange(Orientation orientation)
    {
        screenOrientation = orientation;
        UpdateZoom(false);
    }

    /// <summary>Turns the camera's holder with the flip-book camera in 3D scenes.</summary>
    public void CameraControl_OnRotateCamera(Vector3 rotation)
    {
        if (transform.parent is { } p)
        {
            p.localRotation = EulerAngles.ToQuaternion(rotation.X, rotation.Y, rotation.Z);
        }
    }

    /// <summary>Slides the popup's camera up into view while its background fades in.</summary>
    public void OpenPopup(Action? onComplete)
    {
        if (renderCamera is null)
        {
            onComplete?.Invoke();
            return;
        }

        Transform t = renderCamera.transform;
        // Back to rest first: initialCameraPosition must be read before the camera is shifted down
        // below.
        t.localPosition = Vector3.Zero;
        initialCameraPosition = t.position;
        bool hudPopup = IsHudPopupScene;
        if (!hudPopup)
        {
            PopupCanvasOf()?.Attach(renderCamera);
        }

        // Starting below the scene puts the popup's content above the view; raising the camera to
        // zero then brings it in. A HUD popup's camera gets no tween here, as the popup camera's
        // LateUpdate moves it.
        t.localPosition = new Vector3(0f, hudPopup ? -36.3f : -40f, 0f);
        positionUpdateRequired = true;
        SetPopupFade(0f);
        // Fullscreen popups use a duration of zero instead of sliding for half a second.
        float time = IsFullScreen ? 0f : 0.5f;
        Tween.Value(time).From(0f).To(1f).Target(this).OnUpdate(SetPopupFade).Begin();
        if (!hudPopup)
        {
            Tween.Move(t, time).ToY(0f).Ease(Tween.EaseType.easeOutCirc)
                .OnUpdate(() => positionUpdateRequired = true).OnComplete(onComplete).Begin();
        }
    }

    /// <summary>Slides the popup's camera down out of view while its background fades out.</summary>
    public void HidePopup(Action? onComplete)
    {
        if (renderCamera is null)
        {
            onComplete?.Invoke();
            return;
        }

        float time = IsFullScreen ? 0f : 0.5f;
        bool hudPopup = IsHudPopupScene;
        // Fading from the current alpha avoids a jump when the popup is closed before its fade-in
        // has ended. Only a HUD popup reports completion from here; others do so after their
        // slide.
        Tween.Value(time).From(popupFadeAlpha).To(0f).Target(this).OnUpdate(SetPopupFade)
            .OnComplete(hudPopup ? onComplete : null).Begin();
        if (!hudPopup)
        {
            Tween.Move(renderCamera.transform, time).ToY(-40f).Ease(Tween.EaseType.easeInCirc)
                .OnUpdate(() => positionUpdateRequired = true).OnComplete(() =>
                {
                    // The canvas is detached before the callback runs, so the callback finds the
                    // popup already released.
                    PopupCanvasOf()?.Detach();
                    onComplete?.Invoke();
                }).Begin();
        }
    }

    // The dimmed background behind a popup follows the popup camera's fade; HUD popups leave it to their popup.
    private void SetPopupFade(float alpha)
    {
        popupFadeAlpha = alpha;
        if (!IsHudPopupScene && PopupCanvasOf() is { } canvas)
        {
            canvas.FadeAlpha = alpha;
        }
    }

    private PopupCanvas? PopupCanvasOf() => PlayerServices.PlayerOf(this)?.popupCanvas;

    protected override void OnEnable()
    {
        subscribed = PlayerServices.OrientationManagerOf(PlayerServices.PlayerOf(this));
        if (subscribed is null)
        {
            return;
        }

        subscribed.onOrientationChange += OnOrientationChange;
        if (subscribed.Orientation != screenOrientation)
        {
            UpdateZoom(false);
        }
    }

    protected override void OnDisable()
    {
        if (subscribed is not null)
        {
            subscribed.onOrientationChange -= OnOrientationChange;
            subscribed = null;
        }
    }

    protected override void LateUpdate()
    {
        // A desktop window changes shape without turning.
        if (renderCamera is not null && screenSeen != (Screen.width, Screen.height))
        {
            UpdateZoom(false);
        }

        // HUD popup scenes stop here because their camera is placed by the popup scene's
        // component, at the end of this method.
        if (!positionUpdateRequired || IsHudPopupScene || renderCamera is null)
        {
            return;
        }

        positionUpdateRequired = false;
        Vector3 viewport = renderCamera.WorldToViewportPoint(initialCameraPosition);
        // Viewport coordinates run from 0 to 1; this maps them to -1 to 1, so a centred popup
        // gives (0, 0).
        var c = new Vector2((viewport.X - 0.5f) * 2f, (viewport.Y - 0.5f) * 2f);
        // Longer side over shorter, so r is at least 1 in either orientation; the inner Max
        // prevents a division by zero when a side is 0.
        float r = Math.Max(Screen.width, Screen.height) / (float)Math.Max(1, Math.Min(Screen.width, Screen.height));
        bool full = IsFullScreen;
        // 0.8285714 is DEFAULT_ZOOM / POPUP_ZOOM, 14.5 / 17.5.
        float a = full ? 1f : 0.8285714f;
        // k narrows the rectangle as the screen gets longer. At 1920 × 1080, r is 1.778 and k is
        // 0.207, so a centred popup is clipped to ±0.621 across and ±0.829 up; fullscreen gives k
        // = -2 and ±3 across.
        float k = full ? 1f - (5.3333335f / r) : 0.8285714f * (1f - (1.3333334f / r));
        Shader.SetGlobalVector("_PopupClipRect", new Vector4(c.X - a + k, c.Y - a, c.X + a - k, c.Y + a));

        Project? project = PlayerServices.PlayerOf(this)?.project;
        Scene? hud = full ? project?.hudFullScreenPopupScene : project?.hudPopupScene;
        if (Of(hud)?.renderCamera is { } hudCamera)
        {
            // The divisor is close to POPUP_ZOOM / HUD_POPUP_ZOOM (17.5 / 15.8), so both cameras
            // shift by nearly the same share of their base view: -40 here becomes about -36.1
            // there.
            hudCamera.transform.localPosition = renderCamera.transform.localPosition / 1.107f;
        }
    }
}
