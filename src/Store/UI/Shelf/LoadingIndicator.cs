using System.Numerics;
using FabletStandartAssets;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;

namespace BookStore.UI.Shelf;

/// <summary>The spinning image shown inside a graphic while its picture loads (tiles, screenshot cells, popups).</summary>
internal static class LoadingIndicator
{
    /// <summary>Seconds per turn.</summary>
    public const float TURN_TIME = 0.75f;

    /// <summary>Tint of the graphic under a spinner in the previews.</summary>
    public static readonly Color PreviewTint = Color.FromBytes(221, 221, 221, 128);

    /// <summary>
    /// Creates (once) the child "loading" inside <paramref name="target"/>, gives it <paramref name="texture"/> at
    /// its native size and starts its endless turn; the target takes <paramref name="tint"/> meanwhile.
    /// </summary>
    public static void Start(ref RawImage? loadingImage, ref Tween.TweenRotate? loadingTween, Graphic? target, Texture? texture, Color tint)
    {
        if (target is null || target.IsDestroyed)
        {
            return;
        }

        if (loadingImage is null || loadingImage.IsDestroyed)
        {
            var o = new SceneObject("loading");
            o.AddComponent<RectTransform>();
            o.transform.SetParent(target.transform, false);
            loadingImage = o.AddComponent<RawImage>();
            loadingImage.raycastTarget = false;
        }

        Transform t = loadingImage.transform;
        t.localPosition = Vector3.Zero;
        t.localRotation = Quaternion.Identity;
        t.localScale = Vector3.One;
        loadingImage.rectTransform.anchoredPosition = Vector2.Zero;
        loadingImage.texture = texture;
        loadingImage.SetNativeSize();
        loadingTween?.Stop();
        loadingTween = Tween.Rotate(loadingImage.sceneObject, TURN_TIME)
            .From(0f, 0f, 0f)
            .To(0f, 0f, -360f)
            .Local
            .DisableAngleFixing
            .Ease(Tween.EaseType.linear)
            .Loop
            .Begin();
        target.color = tint;
    }

    /// <summary>Stops the turn, destroys the spinner and tints the target white again.</summary>
    public static void Stop(ref RawImage? loadingImage, ref Tween.TweenRotate? loadingTween, Graphic? target)
    {
        loadingTween?.Stop();
        loadingTween = null;
        if (loadingImage is not null && !loadingImage.IsDestroyed)
        {
            EngineObject.Destroy(loadingImage.sceneObject);
        }

        loadingImage = null;
        if (target is not null && !target.IsDestroyed)
        {
            target.color = Color.white;
        }
    }
}
