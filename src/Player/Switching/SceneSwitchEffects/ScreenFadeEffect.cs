using System.Numerics;
using FabletStandartAssets;
using Platform.Core;
using Platform.UI;

namespace Fablet.SceneSwitchEffects;

/// <summary>A full-screen black fade: out before the change, back in after it.</summary>
public class ScreenFadeEffect : BaseEffect
{
    /// <summary>Tag of the fade tweens.</summary>
    public const string TWEEN_TAG = "fade";

    /// <summary>Seconds each half of the fade takes.</summary>
    public const float FADE_TIME = 0.5f;

    /// <summary>Name of the fade object.</summary>
    public const string OBJECT_NAME = "ScreenFade";

    /// <summary>The fade object while a fade is shown.</summary>
    public SceneObject? go;

    public Image? image;

    // Without an overlay of the player's the fade brings its own canvas, which goes with it.
    private SceneObject? ownCanvas;

    /// <summary>The fade's opacity now; 0 without a fade object.</summary>
    public float Alpha => image is { IsDestroyed: false } i ? i.color.a : 0f;

    public override void PreProcess(Action? onComplete)
    {
        Tween.Stop([TWEEN_TAG]);
        EnsureFadeObject();
        float from = Alpha;

        // Completes when stopped too: a switch must never wait for a fade that someone else cut short.
        Tween.Value(FADE_TIME).From(from).To(1f).OnUpdate(SetAlpha).Tags(TWEEN_TAG).OnFinal(onComplete).Begin();
    }

    public override void PostProcess(Action? onComplete)
    {
        Tween.Value(FADE_TIME).From(Alpha).To(0f).OnUpdate(SetAlpha).Tags(TWEEN_TAG).OnFinal(() =>
        {
            if (go is not null)
            {
                Destroy(ownCanvas ?? go);
                go = null;
                image = null;
                ownCanvas = null;
            }

            base.PostProcess(onComplete);
        }).Begin();
    }

    private void SetAlpha(float a)
    {
        if (image is { IsDestroyed: false } i)
        {
            i.color = new Color(0f, 0f, 0f, a);
        }
    }

    private void EnsureFadeObject()
    {
        if (go is { IsDestroyed: false } && image is { IsDestroyed: false })
        {
            return;
        }

        Transform? parent = sceneSwitch?.Overlay;
        if (parent is null)
        {
            ownCanvas = new SceneObject(OBJECT_NAME + "Canvas") { layer = (int)Constants.Layer.UI };
            ownCanvas.transform.SetParent(player?.transform, false);
            Canvas canvas = ownCanvas.AddComponent<Canvas>();
            canvas.renderMode = RenderMode.ScreenSpaceOverlay;
            canvas.sortingOrder = short.MaxValue;
            parent = ownCanvas.transform;
        }

        go = new SceneObject(OBJECT_NAME) { layer = (int)Constants.Layer.UI };
        image = go.AddComponent<Image>();
        go.transform.SetParent(parent, false);
        RectTransform rt = image.rectTransform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = new Vector2(-1f, -1f);
        rt.offsetMax = new Vector2(1f, 1f);
        image.color = new Color(0f, 0f, 0f, 0f);
    }
}
