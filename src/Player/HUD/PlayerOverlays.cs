using System.Numerics;
using Platform.Core;
using Platform.EventSystems;
using Platform.Rendering.Text;
using Platform.UI;

namespace Fablet;

/// <summary>
/// Builds the player scene's overlays when the scene set-up brings none: the three HUDs (pages, popups, full-screen
/// popups) with their loading bar, popup button row and hint bubble, and the popup canvas with its dimming layer.
/// The canvases are 1536 units high at every window size, the hint's coordinates assume so.
/// </summary>
public static class PlayerOverlays
{
    /// <summary>The reference size of the overlay canvases.</summary>
    public static readonly Vector2 ReferenceResolution = new(2048f, 1536f);

    private static readonly Color Bubble = new(1f, 0.98f, 0.92f, 0.96f);
    private static readonly Color Ink = new(0.18f, 0.16f, 0.29f, 1f);
    private static readonly Color Frame = new(1f, 0.69f, 0f, 1f);

    /// <summary>A HUD under <paramref name="player"/>, drawn over everything at <paramref name="sortingOrder"/>.</summary>
    public static HUD BuildHud(Player player, string name, int sortingOrder)
    {
        ArgumentNullException.ThrowIfNull(player);
        SceneObject root = CanvasObject(player, name, sortingOrder, out Canvas canvas);
        HUD hud = root.AddComponent<HUD>();
        hud.player = player;
        hud.canvas = canvas;

        // The loading bar: a thin strip along the bottom edge that never takes a touch.
        RectTransform loading = Rect(root.transform, "Loading", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 0f), new Vector2(0f, 14f));
        CanvasGroup group = loading.sceneObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        group.interactable = false;
        Panel(loading, new Color(0f, 0f, 0f, 0.25f));
        RectTransform fill = Rect(loading, "Fill", Vector2.Zero, new Vector2(0f, 1f), Vector2.Zero, Vector2.Zero);
        Panel(fill, Frame);
        Slider slider = loading.sceneObject.AddComponent<Slider>();
        slider.interactable = false;
        slider.fillRect = fill;
        hud.loadingProgressHud = group;
        hud.loadingProgress = slider;
        loading.sceneObject.SetActive(false);

        // The popup buttons: a row in the top right corner, below the HUD's own corner buttons.
        RectTransform row = Rect(root.transform, "PopupButtons", new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-900f, -360f), new Vector2(-40f, -220f));
        row.pivot = new Vector2(1f, 1f);
        HorizontalLayoutGroup layout = row.sceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 16f;
        PopupButtons buttons = row.sceneObject.AddComponent<PopupButtons>();
        buttons.player = player;
        hud.popupButtons = buttons;

        // The hint: a bubble hanging from the top edge, hidden until a tool-tip shows it.
        var bubble = new SceneObject("Hint") { layer = (int)Constants.Layer.UI };
        RectTransform hintRect = bubble.AddComponent<RectTransform>();
        hintRect.SetParent(root.transform, false);
        hintRect.anchorMin = hintRect.anchorMax = new Vector2(0.5f, 1f);
        hintRect.pivot = new Vector2(0.5f, 1f);
        hintRect.sizeDelta = new Vector2(1600f, 300f);
        hintRect.anchoredPosition = new Vector2(0f, 1250f);
        CanvasGroup hintGroup = bubble.AddComponent<CanvasGroup>();
        hintGroup.blocksRaycasts = false;
        RectTransform borderRect = Rect(hintRect, "Border", Vector2.Zero, Vector2.One, new Vector2(-8f, -8f), new Vector2(8f, 8f));
        Panel(borderRect, Frame, 40f);
        RectTransform body = Rect(hintRect, "Bubble", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Panel(body, Bubble, 36f);
        RectTransform label = Rect(hintRect, "Text", Vector2.Zero, Vector2.One, new Vector2(48f, 24f), new Vector2(-48f, -24f));
        Text text = Label(label, 45, 18);
        Hint hint = bubble.AddComponent<Hint>();
        hint.text = text;
        hint.border = borderRect.sceneObject;
        hint.fonts = player.fonts.Length > 0 ? player.fonts : [Font.Default];
        hud.hint = hint;
        bubble.SetActive(false);
        return hud;
    }

    /// <summary>
    /// The button that replays the sentence, on <paramref name="hud"/>: in the top right corner, beside where the
    /// books put their narration switch.
    /// </summary>
    public static SentenceReplay AddSentenceReplay(Player player, HUD hud)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(hud);
        RectTransform rect = Rect(hud.transform, "ReplaySentence", new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-560f, -200f), new Vector2(-250f, -88f));
        Image face = rect.sceneObject.AddComponent<Image>();
        face.color = Frame;
        face.cornerRadius = 56f;
        Button button = rect.sceneObject.AddComponent<Button>();
        button.targetGraphic = face;
        RectTransform labelRect = Rect(rect, "Label", Vector2.Zero, Vector2.One, new Vector2(16f, 8f), new Vector2(-16f, -8f));
        Text label = Label(labelRect, 48, 20);
        label.wrap = false;
        label.raycastTarget = false;
        rect.sceneObject.SetActive(false);

        SentenceReplay replay = hud.sceneObject.AddComponent<SentenceReplay>();
        replay.player = player;
        replay.button = button;
        replay.label = label;
        return replay;
    }

    /// <summary>
    /// The close button of a popup HUD, hidden: a round button with a cross in the top right corner, where the
    /// book's own corner buttons are out of reach under a popup. A tap closes the open popup.
    /// </summary>
    public static Button AddPopupClose(Player player, HUD hud)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(hud);
        RectTransform rect = Rect(hud.transform, "PopupClose", new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-210f, -210f), new Vector2(-60f, -60f));
        Image face = rect.sceneObject.AddComponent<Image>();
        face.color = Bubble;
        face.cornerRadius = 75f;
        RectTransform ringRect = Rect(rect, "Ring", Vector2.Zero, Vector2.One, new Vector2(8f, 8f), new Vector2(-8f, -8f));
        Panel(ringRect, Frame, 67f);
        RectTransform innerRect = Rect(rect, "Face", Vector2.Zero, Vector2.One, new Vector2(18f, 18f), new Vector2(-18f, -18f));
        Panel(innerRect, Bubble, 57f);
        Button button = rect.sceneObject.AddComponent<Button>();
        button.targetGraphic = face;
        button.onClick += player.ClosePopup;
        RectTransform crossRect = Rect(rect, "Cross", Vector2.Zero, Vector2.One, new Vector2(0f, 6f), Vector2.Zero);
        Text cross = Label(crossRect, 110, 40);
        cross.text = "×";
        cross.wrap = false;
        rect.sceneObject.SetActive(false);
        return button;
    }

    /// <summary>The popup canvas with its dimming layer, both hidden until a popup camera takes them.</summary>
    public static PopupCanvas BuildPopupCanvas(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        var holder = new SceneObject("PopupCanvas") { layer = (int)Constants.Layer.Popup };
        holder.transform.SetParent(player.transform, false);
        PopupCanvas popupCanvas = holder.AddComponent<PopupCanvas>();

        // Drawn by the popup's camera: the dimming layer behind the popup's own meshes, windows in front of them.
        SceneObject fadeRoot = CanvasObject(player, "PopupFade", short.MinValue, out Canvas fadeCanvas);
        fadeRoot.transform.SetParent(holder.transform, false);
        fadeRoot.layer = (int)Constants.Layer.Popup;
        fadeCanvas.renderMode = RenderMode.ScreenSpaceCamera;
        RectTransform dim = Rect(fadeRoot.transform, "Fade", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        CanvasGroup fade = dim.sceneObject.AddComponent<CanvasGroup>();
        fade.blocksRaycasts = false;
        fade.alpha = 0f;
        Panel(dim, new Color(0.05f, 0.04f, 0.12f, 0.35f));

        SceneObject windowRoot = CanvasObject(player, "PopupWindows", short.MaxValue, out Canvas canvas);
        windowRoot.transform.SetParent(holder.transform, false);
        windowRoot.layer = (int)Constants.Layer.Popup;
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        RectTransform window = Rect(windowRoot.transform, "Window", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

        popupCanvas.canvas = canvas;
        popupCanvas.fadeCanvas = fadeCanvas;
        popupCanvas.fade = fade;
        popupCanvas.window = window;
        fadeRoot.SetActive(false);
        windowRoot.SetActive(false);
        return popupCanvas;
    }

    private static SceneObject CanvasObject(Player player, string name, int sortingOrder, out Canvas canvas)
    {
        var root = new SceneObject(name) { layer = (int)Constants.Layer.UI };
        root.AddComponent<RectTransform>();
        root.transform.SetParent(player.transform, false);
        canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = sortingOrder;
        CanvasScaler scaler = root.AddComponent<CanvasScaler>();
        scaler.referenceResolution = ReferenceResolution;
        scaler.matchWidthOrHeight = 1f;
        root.AddComponent<GraphicRaycaster>();
        return root;
    }

    private static RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var o = new SceneObject(name) { layer = (int)Constants.Layer.UI };
        RectTransform rt = o.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.offsetMin = offsetMin;
        rt.offsetMax = offsetMax;
        return rt;
    }

    // Centred ink that shrinks to fit, down to minSize, and never takes a touch.
    private static Text Label(RectTransform rt, int size, int minSize)
    {
        Text text = rt.sceneObject.AddComponent<Text>();
        text.alignment = TextAnchor.MiddleCenter;
        text.color = Ink;
        text.fontSize = size;
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = minSize;
        text.resizeTextMaxSize = size;
        text.raycastTarget = false;
        return text;
    }

    private static void Panel(RectTransform rt, Color color, float radius = 0f)
    {
        Image image = rt.sceneObject.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = radius;
        image.raycastTarget = false;
    }
}
