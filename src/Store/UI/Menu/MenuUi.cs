/*
 * Holds a colour palette and the helpers that build interface objects in two steps: first a
 * rectangle from Rect, Fill or Box, then a graphic or control added to that rectangle's object.
 * Fill and Box both go through Rect, while Button and Bar combine the simpler helpers. Callers
 * keep the returned component to adjust it further.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Rendering.Text;
using Platform.UI;

namespace BookStore.UI.Menu;

/// <summary>Small helpers that build the menu's and the previews' objects in code.</summary>
internal static class MenuUi
{
    public static readonly Color Ink = Color.FromBytes(45, 42, 74);
    public static readonly Color SoftInk = Color.FromBytes(104, 100, 138);
    public static readonly Color Brand = Color.FromBytes(108, 92, 231);
    public static readonly Color BrandDark = Color.FromBytes(84, 70, 200);
    public static readonly Color Cream = Color.FromBytes(255, 246, 233);
    public static readonly Color Card = Color.white;
    public static readonly Color Coral = Color.FromBytes(255, 118, 87);
    public static readonly Color Gold = Color.FromBytes(255, 196, 0);
    public static readonly Color Mint = Color.FromBytes(0, 184, 148);
    public static readonly Color Danger = Color.FromBytes(232, 76, 61);
    /// <summary>
    /// An alpha of 0.6 lets 40 percent of what lies behind show through.
    /// </summary>
    public static readonly Color Shade = new(0.08f, 0.06f, 0.16f, 0.6f);

    /// <summary>A child rectangle stretched between the anchors with the given edge offsets.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var o = new SceneObject(name);
        RectTransform rt = o.AddComponent<RectTransform>();
        // Parented before the layout values are set, since anchors and offsets are relative to the
        // parent; false keeps the local values instead of preserving the world position.
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        // Offsets count from the anchors, so a positive minimum and a negative maximum shrink the
        // rectangle: an inset of 12 in a 60-unit square leaves 36.
        rt.offsetMin = offsetMin;
        rt.offsetMax = offsetMax;
        return rt;
    }

    /// <summary>A child rectangle filling its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static RectTransform Fill(Transform parent, string name, float inset = 0f) =>
        Rect(parent, name, Vector2.Zero, Vector2.One, new Vector2(inset, inset), new Vector2(-inset, -inset));

    /// <summary>A child rectangle of a fixed size placed at <paramref name="anchor"/> (also its pivot), moved by <paramref name="offset"/>.</summary>
    public static RectTransform Box(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        // With both anchors on one point nothing stretches, so sizeDelta below is the actual size.
        RectTransform rt = Rect(parent, name, anchor, anchor, Vector2.Zero, Vector2.Zero);
        rt.pivot = anchor;
        rt.sizeDelta = size;
        // Measured at the pivot: anchor (1, 0.5) with offset (-32, 0) leaves the right edge 32
        // units inside the parent's.
        rt.anchoredPosition = offset;
        return rt;
    }

    /// <summary>
    /// Ignores the pointer unless asked, so decoration does not block what is under it. A radius of
    /// half the side turns a square into a circle.
    /// </summary>
    public static Image Panel(RectTransform rt, Color color, float radius = 0f, bool raycast = false)
    {
        Image image = rt.sceneObject.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = radius;
        image.raycastTarget = raycast;
        return image;
    }

    /// <summary>
    /// Wraps the picture in a new sprite on each call and keeps its proportions inside the
    /// rectangle.
    /// </summary>
    public static Image Icon(RectTransform rt, Texture2D picture, Color color)
    {
        Image image = rt.sceneObject.AddComponent<Image>();
        image.sprite = Sprite.Create(picture);
        image.color = color;
        image.preserveAspect = true;
        image.raycastTarget = false;
        return image;
    }

    public static Text Label(RectTransform rt, string text, int size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool wrap = true, bool bold = false)
    {
        Text label = rt.sceneObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = alignment;
        label.wrap = wrap;
        label.font = bold ? MenuFonts.Bold : MenuFonts.Regular;
        // Clicks pass through the text to the button face behind it.
        label.raycastTarget = false;
        return label;
    }

    /// <summary>A rounded button with a coloured face that lightens under the mouse and darkens when pressed.</summary>
    public static Button Button(RectTransform rt, Color face, float radius, Action onClick)
    {
        // The face must catch the pointer, because labels and icons laid over it do not.
        Image image = Panel(rt, face, radius, raycast: true);
        Button button = rt.sceneObject.AddComponent<Button>();
        button.targetGraphic = image;
        button.highlightedColor = new Color(1.08f, 1.08f, 1.08f);
        button.pressedColor = new Color(0.82f, 0.82f, 0.85f);
        button.onClick += onClick;
        return button;
    }

    /// <summary>A horizontal bar slider that only displays a value (it takes no input).</summary>
    public static Slider Bar(RectTransform rt, Color back, Color fill)
    {
        // The height is read once, here, so the rectangle must be sized beforehand; a height of 20
        // gives ends of radius 10.
        Panel(rt, back, rt.rect.height / 2f);
        RectTransform area = Fill(rt, "Fill Area");
        RectTransform fillRect = Fill(area, "Fill");
        Panel(fillRect, fill, 8f);
        Slider slider = rt.sceneObject.AddComponent<Slider>();
        slider.fillRect = fillRect;
        slider.interactable = false;
        // With no target graphic, the slider has nothing to tint for its disabled state, and the
        // bar keeps the colours passed in.
        slider.targetGraphic = null;
        return slider;
    }
}
