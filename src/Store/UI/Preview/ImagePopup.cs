using System.Numerics;
using BookStore.UI.Common;
using BookStore.UI.Shelf;
using FabletStandartAssets;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;

namespace BookStore.UI.Preview;

/// <summary>Shows one remote image, as large as fits in <see cref="maxRect"/> but never larger than the image itself.</summary>
public class ImagePopup : BasePopup
{
    public RawImage? image;
    public RectTransform? imageRect;
    public RectTransform? maxRect;
    public Texture2D? texture;
    public bool destroyed;
    public RawImage? loadingImage;
    public Tween.TweenRotate? loadingTween;

    /// <summary>Where the popup loads its image; the store's own when not set.</summary>
    public ShelfDelivery? delivery;

    /// <summary>The image rectangle's size before any picture was fitted; null until first needed.</summary>
    public Vector2? defaultSize;

    /// <summary>The size a <paramref name="texture"/>-sized picture takes in an area of <paramref name="max"/>, keeping its aspect.</summary>
    public static Vector2 FitSize(Vector2 texture, Vector2 max)
    {
        if (texture.X <= 0f || texture.Y <= 0f || max.X <= 0f || max.Y <= 0f)
        {
            return Vector2.Zero;
        }

        float a = texture.X / texture.Y;
        if (a > max.X / max.Y)
        {
            float width = Math.Min(texture.X, max.X);
            return new Vector2(width, width / a);
        }

        float height = Math.Min(texture.Y, max.Y);
        return new Vector2(a * height, height);
    }

    public void Show(string path, int version)
    {
        destroyed = false;
        LoadingIndicator.Stop(ref loadingImage, ref loadingTween, image);
        LoadingIndicator.Start(ref loadingImage, ref loadingTween, image, StoreArt.Spinner(), LoadingIndicator.PreviewTint);
        image?.sceneObject.SetActive(true);
        (delivery ?? ShelfDelivery.Of(bookStore)).LoadTexture(path, version, OnTexture);
        Show();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        destroyed = true;
        if (texture is { IsDestroyed: false })
        {
            Destroy(texture);
        }

        texture = null;
        if (image is { IsDestroyed: false })
        {
            image.texture = null;
        }

        if (Rect() is { } rect && DefaultSize() is { } size)
        {
            rect.SetSizeWithCurrentAnchors(0, size.X);
            rect.SetSizeWithCurrentAnchors(1, size.Y);
        }

        LoadingIndicator.Stop(ref loadingImage, ref loadingTween, image);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();

        // Gone with its scene while showing: the back key must not reach it any more.
        showingPopups.Remove(this);
    }

    private RectTransform? Rect() => imageRect ?? image?.rectTransform;

    private Vector2? DefaultSize() => defaultSize ??= Rect()?.rect.size;

    private void OnTexture(Texture2D? loaded)
    {
        if (!ArrivingTexture.Take(loaded, !destroyed && image is { IsDestroyed: false }, ref texture) || texture is not { } shown)
        {
            return;
        }

        _ = DefaultSize();
        Vector2 max = maxRect is { IsDestroyed: false } m ? m.rect.size : DefaultSize() ?? Vector2.Zero;
        Vector2 size = FitSize(new Vector2(shown.width, shown.height), max);
        if (Rect() is { } rect)
        {
            rect.SetSizeWithCurrentAnchors(0, size.X);
            rect.SetSizeWithCurrentAnchors(1, size.Y);
        }

        image!.texture = shown;
        LoadingIndicator.Stop(ref loadingImage, ref loadingTween, image);
    }
}
