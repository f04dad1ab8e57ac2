using System.Numerics;
using BookStore.UI.Sound;
using Platform.Core;
using Platform.EventSystems;
using Platform.Rendering;
using Platform.Rendering.Text;
using Platform.UI;

namespace BookStore.UI.Common;

/// <summary>
/// Builds the store's screens in code: rectangles placed against their parents, rounded panels, labels
/// (optionally localized), icons, bars, buttons and canvases scaled from the store's reference resolution. Every
/// button made here reacts to the pointer by one rule (<see cref="HoverTint"/>, <see cref="PressTint"/>) and
/// plays the store's click sound.
/// </summary>
public static class StoreUi
{
    /// <summary>The store canvas's reference resolution (landscape).</summary>
    public static readonly Vector2 ReferenceResolution = new(1280f, 800f);

    /// <summary>How the canvas scaler blends width and height.</summary>
    public const float MatchWidthOrHeight = 0.5f;

    /// <summary>What a button's face is multiplied by while the mouse is over it.</summary>
    public static readonly Color HoverTint = new(0.92f, 0.92f, 0.92f);

    /// <summary>What a button's face is multiplied by while it is held down.</summary>
    public static readonly Color PressTint = new(0.8f, 0.8f, 0.8f);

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

    /// <summary>A child rectangle stretched between the anchors with the given edge offsets.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        RectTransform rt = Node(parent, name);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.offsetMin = offsetMin;
        rt.offsetMax = offsetMax;
        return rt;
    }

    /// <summary>A child rectangle filling its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static RectTransform Fill(Transform parent, string name, float inset = 0f) =>
        Stretch(Node(parent, name), inset, inset, inset, inset);

    /// <summary>A child rectangle of a fixed size placed at <paramref name="anchor"/> (also its pivot), moved by <paramref name="offset"/>.</summary>
    public static RectTransform Box(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset) =>
        Place(Node(parent, name), anchor, size, offset);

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

    /// <summary>Makes <paramref name="rt"/> a plain or rounded coloured rectangle.</summary>
    public static Image Panel(RectTransform rt, Color color, float cornerRadius = 0f, bool raycastTarget = false)
    {
        ArgumentNullException.ThrowIfNull(rt);
        Image image = rt.sceneObject.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = cornerRadius;
        image.raycastTarget = raycastTarget;
        return image;
    }

    /// <summary>A plain or rounded coloured rectangle that fills its parent until placed.</summary>
    public static Image Panel(Transform parent, string name, Color color, float cornerRadius = 0f, bool raycastTarget = false) =>
        Panel(Stretch(Node(parent, name)), color, cornerRadius, raycastTarget);

    /// <summary>A soft shadow behind a panel of the parent's size, offset down by <paramref name="drop"/> units.</summary>
    public static Image Shadow(Transform parent, string name, float spread = 18f, float drop = 8f, float opacity = 0.35f)
    {
        RectTransform rt = Stretch(Node(parent, name), -spread, -spread - drop, -spread, -spread + drop);
        Image image = rt.sceneObject.AddComponent<Image>();
        image.sprite = StoreArt.SoftShadow();
        image.type = ImageType.Sliced;
        image.color = new Color(1f, 1f, 1f, opacity);
        image.raycastTarget = false;
        return image;
    }

    /// <summary>Shows one of the store's white pictures on <paramref name="rt"/>, tinted, keeping its aspect.</summary>
    public static Image Icon(RectTransform rt, Texture2D picture, Color color)
    {
        ArgumentNullException.ThrowIfNull(rt);
        Image image = rt.sceneObject.AddComponent<Image>();
        image.sprite = Sprite.Create(picture);
        image.color = color;
        image.preserveAspect = true;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>Makes <paramref name="rt"/> a text in the store's font; it does not catch the pointer.</summary>
    public static Text Label(RectTransform rt, string text, int fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool wrap = true, bool bold = false)
    {
        ArgumentNullException.ThrowIfNull(rt);
        Text label = rt.sceneObject.AddComponent<Text>();
        label.text = text ?? string.Empty;
        label.fontSize = fontSize;
        label.color = color;
        label.alignment = alignment;
        label.wrap = wrap;
        label.font = bold ? StoreFonts.Bold : StoreFonts.Regular;
        label.raycastTarget = false;
        return label;
    }

    /// <summary>A text that fills its parent until placed.</summary>
    public static Text Label(Transform parent, string name, string text, int fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter) =>
        Label(Stretch(Node(parent, name)), text, fontSize, color, alignment);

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
    /// Makes <paramref name="rt"/> a rounded button with a coloured face: the store's click sound, the hover and
    /// press rule, and <paramref name="onClick"/> when given.
    /// </summary>
    public static Button Button(RectTransform rt, Color face, float cornerRadius, Action? onClick = null)
    {
        Image image = Panel(rt, face, cornerRadius, raycastTarget: true);
        Button button = rt.sceneObject.AddComponent<Button>();
        button.targetGraphic = image;
        SetTints(button, Color.white);
        rt.sceneObject.AddComponent<ButtonSound>();
        if (onClick is not null)
        {
            button.onClick += onClick;
        }

        return button;
    }

    /// <summary>
    /// A rounded button filling its parent until placed, whose label shows <paramref name="term"/> translated
    /// (no label when empty).
    /// </summary>
    public static Button Button(Transform parent, string name, string term, Color fill, Color labelColor, int fontSize = 30, float cornerRadius = 22f)
    {
        RectTransform rt = Stretch(Node(parent, name));
        Button button = Button(rt, fill, cornerRadius);
        if (!string.IsNullOrEmpty(term))
        {
            LocalizedLabel(rt, "Label", term, fontSize, labelColor);
        }

        return button;
    }

    /// <summary>
    /// Gives a button its resting tint and the hover and press tints that follow from it by the store's rule,
    /// for buttons whose resting look changes with their state (tabs).
    /// </summary>
    public static void SetTints(Selectable button, Color normal)
    {
        ArgumentNullException.ThrowIfNull(button);
        button.normalColor = normal;
        button.highlightedColor = Multiply(normal, HoverTint);
        button.pressedColor = Multiply(normal, PressTint);
    }

    /// <summary>A horizontal bar slider that only displays a value (it takes no input).</summary>
    public static Slider Bar(RectTransform rt, Color back, Color fill)
    {
        ArgumentNullException.ThrowIfNull(rt);
        Panel(rt, back, rt.rect.height / 2f);
        RectTransform area = Fill(rt, "Fill Area");
        RectTransform fillRect = Fill(area, "Fill");
        Panel(fillRect, fill, 8f);
        Slider slider = rt.sceneObject.AddComponent<Slider>();
        slider.fillRect = fillRect;
        slider.interactable = false;
        slider.targetGraphic = null;
        return slider;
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

    private static Color Multiply(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
}
