using System.Collections;
using System.Numerics;
using FabletStandartAssets;
using Platform.Audio;
using Platform.Core;
using Platform.Rendering;

namespace Fablet;

/// <summary>
/// The screen-space page curl: a capture of the screen laid on a <see cref="PageFlip"/> that its own camera
/// draws over everything on the <see cref="Constants.Layer.ScreenFlip"/> layer. Forward, the old screen curls
/// away from over the new scene; backward, a picture of the new scene unrolls over a still of the old one.
/// </summary>
public class ScreenFlip : Behaviour
{
    /// <summary>Curl at which a page lies on the screen.</summary>
    public const float FLAT_TIME = 0.1f;

    /// <summary>Curl at which a page has left the screen.</summary>
    public const float TURNED_TIME = 0.81f;

    /// <summary>Seconds a page takes to turn.</summary>
    public const float FLIP_TIME = 0.75f;

    public Camera? renderCamera;

    public PageFlip? forward;

    public PageFlip? backward;

    /// <summary>The still of the old screen under the backward page.</summary>
    public PageFlip? backwardImage;

    public AudioSource? flipSound;

    public Player? player;

    /// <summary>The last screenshot.</summary>
    public Texture2D? texture;

    public RenderTexture? renderTexture;

    public Camera? backwardSceneCamera;

    private static int Layer => (int)Constants.Layer.ScreenFlip;

    /// <summary>Builds the overlay (inactive) under <paramref name="parent"/>.</summary>
    public static ScreenFlip Create(Transform? parent, Player? owner)
    {
        var root = new SceneObject("ScreenFlip") { layer = Layer };
        root.SetActive(false);
        if (parent is not null)
        {
            root.transform.SetParent(parent, false);
        }

        ScreenFlip flip = root.AddComponent<ScreenFlip>();
        flip.player = owner;
        var camObject = new SceneObject("ScreenFlipCamera") { layer = Layer };
        camObject.transform.SetParent(root.transform, false);
        Camera cam = camObject.AddComponent<Camera>();
        cam.orthographic = true;
        cam.cullingMask = 1 << Layer;
        cam.clearFlags = CameraClearFlags.Depth;
        cam.depth = 100f;
        cam.nearClipPlane = 1f;
        cam.farClipPlane = 20000f;
        flip.renderCamera = cam;
        flip.backwardImage = flip.MakePage("BackwardImage", 5000f);
        flip.forward = flip.MakePage("Forward", 0f);
        flip.backward = flip.MakePage("Backward", 0f);
        flip.flipSound = root.AddComponent<AudioSource>();
        return flip;
    }

    /// <summary>Takes a screenshot of what is shown now onto the forward page.</summary>
    public void PrepareForward(Action? onComplete) => StartRoutine(PrepareForwardRoutine(onComplete));

    /// <summary>Renders the new scene through <paramref name="camera"/> onto the backward page, over a still of the screen.</summary>
    public void PrepareBackward(Camera? camera, Action? onComplete) => StartRoutine(PrepareBackwardRoutine(camera, onComplete));

    public void FlipForward(Action? onComplete, bool playSound) => Flip(forward, FLAT_TIME, TURNED_TIME, Tween.EaseType.linear, onComplete, playSound);

    public void FlipBackward(Action? onComplete, bool playSound) => Flip(backward, TURNED_TIME, FLAT_TIME, Tween.EaseType.easeOutQuad, onComplete, playSound);

    /// <summary>Hides the overlay and lets go of the pictures.</summary>
    public void PostFlip()
    {
        sceneObject.SetActive(false);
        if (forward is not null)
        {
            forward.texture = null;
        }

        if (backward is not null)
        {
            backward.texture = null;
        }

        if (backwardImage is not null)
        {
            backwardImage.texture = null;
        }

        if (texture is not null)
        {
            DestroyImmediate(texture);
            texture = null;
        }
    }

    /// <summary>A copy of the screen as drawn this frame (call after drawing); the previous one is released.</summary>
    public Texture2D? MakeCurrentScreenshot()
    {
        if (texture is not null)
        {
            DestroyImmediate(texture);
        }

        texture = ScreenCapture.CaptureScreenshotAsTexture();
        return texture;
    }

    protected override void OnDestroy()
    {
        if (texture is not null)
        {
            DestroyImmediate(texture);
        }

        if (renderTexture is not null)
        {
            DestroyImmediate(renderTexture);
        }
    }

    // The overlay object may be inactive, and an inactive object runs no routines: the player carries them.
    private void StartRoutine(IEnumerator routine)
    {
        if (player is { } p && p.isActiveAndEnabled)
        {
            p.StartCoroutine(routine);
        }
        else
        {
            sceneObject.SetActive(true);
            StartCoroutine(routine);
        }
    }

    private PageFlip MakePage(string pageName, float z)
    {
        var go = new SceneObject(pageName) { layer = Layer };
        go.transform.SetParent(transform, false);
        go.transform.localPosition = new Vector3(0f, 0f, z);
        PageFlip page = go.AddComponent<PageFlip>();
        var shadow = new SceneObject(pageName + "Shadow") { layer = Layer };
        shadow.transform.SetParent(go.transform, false);
        page.shadowTransform = shadow.transform;
        return page;
    }

    // Lays the pages over the whole screen as the overlay camera sees it.
    private void Fit()
    {
        float w = Math.Max(1, Screen.width);
        float h = Math.Max(1, Screen.height);
        if (renderCamera is not null)
        {
            renderCamera.orthographicSize = h / 2f;
            renderCamera.transform.localPosition = new Vector3(0f, 0f, -10000f);
        }

        foreach (PageFlip? page in new[] { forward, backward, backwardImage })
        {
            if (page is null)
            {
                continue;
            }

            page.size = new Vector2(w, h);
            page.transform.localPosition = page.transform.localPosition with { X = -w / 2f, Y = -h / 2f };
        }
    }

    private IEnumerator PrepareForwardRoutine(Action? onComplete)
    {
        sceneObject.SetActive(false);
        yield return new WaitForEndOfFrame();
        Texture2D? shot = MakeCurrentScreenshot();
        Fit();
        Show(forward, shot, FLAT_TIME);
        Show(backward, null, -1f);
        Show(backwardImage, null, -1f);
        sceneObject.SetActive(true);
        onComplete?.Invoke();
    }

    private IEnumerator PrepareBackwardRoutine(Camera? camera, Action? onComplete)
    {
        sceneObject.SetActive(false);
        backwardSceneCamera = camera;
        RenderTexture? previous = null;
        bool rendering = camera is { isActiveAndEnabled: true };
        if (rendering)
        {
            int w = Math.Max(1, Screen.width);
            int h = Math.Max(1, Screen.height);
            if (renderTexture is null || renderTexture.width != w || renderTexture.height != h)
            {
                if (renderTexture is not null)
                {
                    DestroyImmediate(renderTexture);
                }

                renderTexture = new RenderTexture(w, h) { name = "ScreenFlip" };
            }

            previous = camera!.targetTexture;
            camera.targetTexture = renderTexture;
        }

        yield return new WaitForEndOfFrame();
        Texture2D? still = MakeCurrentScreenshot();
        if (rendering)
        {
            camera!.targetTexture = previous;
        }

        Fit();
        Show(forward, null, -1f);

        // A scene without a live camera cannot be drawn ahead: its page shows the screen as it is.
        Show(backward, rendering ? renderTexture : still, TURNED_TIME);
        Show(backwardImage, still, 0f);
        sceneObject.SetActive(true);
        onComplete?.Invoke();
    }

    private static void Show(PageFlip? page, Texture? picture, float time)
    {
        if (page is null)
        {
            return;
        }

        page.sceneObject.SetActive(time >= 0f);
        page.texture = picture;
        if (time >= 0f)
        {
            page.Time = time;
        }
    }

    private void Flip(PageFlip? page, float from, float to, Tween.EaseType ease, Action? onComplete, bool playSound)
    {
        if (playSound && flipSound is { clip: not null } sound)
        {
            sound.volume = player?.audioManager?.SoundFXVolume ?? 1f;
            sound.Play();
        }

        if (page is null)
        {
            onComplete?.Invoke();
            return;
        }

        Tween.Value(FLIP_TIME).From(from).To(to).Ease(ease).OnUpdate(v => page.Time = v).OnFinal(onComplete).Begin();
    }
}
