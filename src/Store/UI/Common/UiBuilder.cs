using System.Numerics;
using BookStore.UI.Sound;
using Platform.Core;
using Platform.EventSystems;
using Platform.Rendering.Text;
using Platform.UI;

namespace BookStore.UI.Common;

/// <summary>
/// Small helpers for building the store's screens in code: rectangles placed against their parents, rounded
/// panels, labels (optionally localized), buttons with hover and press tints and the click sound, and canvases
/// scaled from the store's reference resolution.
/// </summary>
public static class UiBuilder
{
    /// <summary>The store canvas's reference resolution (landscape).</summary>
    public static readonly Vector2 ReferenceResolution = new(1280f, 800f);

    /// <summary>How the canvas scaler blends width and height.</summary>
    public const float MatchWidthOrHeight = 0.5f;

    /// <summary>A new object with a rectangle under <paramref name="parent"/> (centred, 100 × 100 until placed).</summary>
    public static RectTransform Node(Transform? parent, string name)
    {
        var o = new SceneObject(name);
        var rt = o.AddComponent<RectTransform>();
        if (parent is not null)
        {
            rt.SetParent(parent, false);
        }

        return rt;
    }

    /// <summary>Fills the parent's rectangle, leaving the given margins (UI units).</summary>
    public static RectTransform Stretch(RectTransform rt, float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        ArgumentNullException.ThrowIfNull(rt);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.offsetMin = new Vector2(left, bottom);
        rt.offsetMax = new Vector2(-right, -top);
        return rt;
    }

    /// <summary>
    /// Places a rectangle of <paramref name="size"/> at <paramref name="anchor"/> (a fraction of the parent),
    /// moved by <paramref name="position"/>; the pivot is the anchor unless given.
    /// </summary>
    public static RectTransform Place(RectTransform rt, Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivot = null)
    {
        ArgumentNullException.ThrowIfNull(rt);
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = pivot ?? anchor;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>A plain or rounded coloured rectangle that fills its parent until placed.</summary>
    public static Image Panel(Transform parent, string name, Color color, float cornerRadius = 0f, bool raycastTarget = false)
    {
        RectTransform rt = Stretch(Node(parent, name));
        Image image = rt.sceneObject.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = cornerRadius;
        image.raycastTarget = raycastTarget;
        return image;
    }

    /// <summary>A soft shadow behind a panel of the parent's size, offset down by <paramref name="drop"/> units.</summary>
    public static Image Shadow(Transform parent, string name, float spread = 18f, float drop = 8f, float opacity = 0.35f)
    {
        RectTransform rt = Stretch(Node(parent, name), -spread, -spread - drop, -spread, -spread + drop);
        Image image = rt.sceneObject.AddComponent<Image>();
        image.sprite = StoreTextures.SoftShadow();
        image.type = ImageType.Sliced;
        image.color = new Color(1f, 1f, 1f, opacity);
        image.raycastTarget = false;
        return image;
    }

    /// <summary>A text that fills its parent until placed; it does not catch the pointer.</summary>
    public static Text Label(Transform parent, string name, string text, int fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        RectTransform rt = Stretch(Node(parent, name));
        Text label = rt.sceneObject.AddComponent<Text>();
        label.text = text ?? string.Empty;
        label.fontSize = fontSize;
        label.color = color;
        label.alignment = alignment;
        label.raycastTarget = false;
        return label;
    }

    /// <summary>A label showing the translation of <paramref name="term"/>, following language changes.</summary>
    public static Text LocalizedLabel(Transform parent, string name, string term, int fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        Text label = Label(parent, name, string.Empty, fontSize, color, alignment);
        LocalizedText localized = label.sceneObject.AddComponent<LocalizedText>();
        localized.target = label;
        localized.SetTerm(term);
        return label;
    }

    /// <summary>
    /// A rounded button filling its parent until placed: its colour darkens under the mouse and when pressed,
    /// it plays the store's click sound, and its label shows <paramref name="term"/> translated (no label when empty).
    /// </summary>
    public static Button Button(Transform parent, string name, string term, Color fill, Color labelColor, int fontSize = 30, float cornerRadius = 22f)
    {
        RectTransform rt = Stretch(Node(parent, name));
        Image background = rt.sceneObject.AddComponent<Image>();
        background.color = fill;
        background.cornerRadius = cornerRadius;
        Button button = rt.sceneObject.AddComponent<Button>();
        button.targetGraphic = background;
        button.highlightedColor = new Color(0.9f, 0.9f, 0.9f);
        button.pressedColor = new Color(0.75f, 0.75f, 0.75f);
        rt.sceneObject.AddComponent<ButtonSound>();
        if (!string.IsNullOrEmpty(term))
        {
            LocalizedLabel(rt, "Label", term, fontSize, labelColor);
        }

        return button;
    }

    /// <summary>
    /// Makes <paramref name="o"/> an overlay canvas drawn at <paramref name="sortingOrder"/>, scaled from
    /// <see cref="ReferenceResolution"/>, and able to catch the pointer.
    /// </summary>
    public static Canvas Canvas(SceneObject o, int sortingOrder)
    {
        ArgumentNullException.ThrowIfNull(o);
        Canvas canvas = o.GetComponent<Canvas>() ?? o.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = sortingOrder;
        CanvasScaler scaler = o.GetComponent<CanvasScaler>() ?? o.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = ReferenceResolution;
        scaler.matchWidthOrHeight = MatchWidthOrHeight;
        if (o.GetComponent<GraphicRaycaster>() is null)
        {
            o.AddComponent<GraphicRaycaster>();
        }

        return canvas;
    }
}
