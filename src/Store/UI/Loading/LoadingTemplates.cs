using System.Numerics;
using BookStore.UI.Common;
using Platform.Core;
using Platform.Rendering.Text;
using Platform.UI;

namespace BookStore.UI.Loading;

/// <summary>Builds the store's overlays and progress bars in code.</summary>
public static class LoadingTemplates
{
    /// <summary>Drawing order of the loading screen's canvas: above everything.</summary>
    public const int LOADING_CANVAS_ORDER = 300;

    /// <summary>Drawing order of the processing screen's canvas: above popups, below the loading screen.</summary>
    public const int PROCESSING_CANVAS_ORDER = 250;

    private static readonly Color[] DotColours =
    [
        StoreColors.Accent, StoreColors.Highlight, StoreColors.Secondary, StoreColors.Danger, StoreColors.Success,
    ];

    /// <summary>
    /// The full-screen loading overlay under <paramref name="parent"/>, inactive: a sky gradient with the
    /// application's name, a localized "loading" line, five bouncing dots and a hidden percentage.
    /// </summary>
    public static LoadingScreen BuildLoadingScreen(Transform parent, string name = "LoadingScreen")
    {
        RectTransform root = Overlay(parent, name, LOADING_CANVAS_ORDER);
        Image background = StoreUi.Panel(root, "Background", Color.white, raycastTarget: true);
        background.sprite = StoreArt.VerticalGradient(StoreColors.ScreenTop, StoreColors.ScreenBottom);

        // Soft bubbles give the plain gradient some life.
        Bubble(root, new Vector2(0.12f, 0.78f), 220f, 0.12f);
        Bubble(root, new Vector2(0.86f, 0.24f), 300f, 0.10f);
        Bubble(root, new Vector2(0.78f, 0.86f), 120f, 0.14f);
        Bubble(root, new Vector2(0.22f, 0.18f), 150f, 0.10f);

        Text title = StoreUi.Label(root, "Title", "Fablet", 110, StoreColors.OnColor);
        StoreUi.Place(title.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(900f, 150f), new Vector2(0f, 110f), new Vector2(0.5f, 0.5f));
        Text subtitle = StoreUi.LocalizedLabel(root, "Subtitle", "loading", 36, StoreColors.Surface);
        StoreUi.Place(subtitle.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(900f, 60f), new Vector2(0f, 10f), new Vector2(0.5f, 0.5f));

        LoadingScreen screen = root.sceneObject.AddComponent<LoadingScreen>();
        screen.canvasGroup = root.sceneObject.GetComponent<CanvasGroup>();
        screen.animationType = LoadingScreen.AnimationType.Scale;
        screen.animationTime = 1.2f;

        RectTransform row = StoreUi.Place(StoreUi.Node(root, "Dots"), new Vector2(0.5f, 0.5f), new Vector2(5 * 56f, 56f), new Vector2(0f, -90f), new Vector2(0.5f, 0.5f));
        for (int i = 0; i < DotColours.Length; i++)
        {
            Image dot = StoreUi.Panel(row, "Dot" + i, DotColours[i], 18f);
            StoreUi.Place(dot.rectTransform, new Vector2(0f, 0.5f), new Vector2(36f, 36f), new Vector2(28f + (i * 56f), 0f), new Vector2(0.5f, 0.5f));
            screen.dots.Add(dot);
        }

        Text percent = StoreUi.Label(root, "Progress", string.Empty, 30, StoreColors.OnColor);
        StoreUi.Place(percent.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(400f, 50f), new Vector2(0f, -160f), new Vector2(0.5f, 0.5f));
        screen.progress = percent;
        screen.HideProgress();
        return screen;
    }

    /// <summary>
    /// The overlay for short tasks under <paramref name="parent"/>, inactive: a dimmed screen with a spinner on a
    /// small rounded card. It blocks taps while shown.
    /// </summary>
    public static LoadingScreen BuildProcessingScreen(Transform parent, string name = "ProcessingScreen")
    {
        RectTransform root = Overlay(parent, name, PROCESSING_CANVAS_ORDER);
        StoreUi.Panel(root, "Backdrop", StoreColors.Backdrop, raycastTarget: true);
        RectTransform card = StoreUi.Place(StoreUi.Node(root, "Card"), new Vector2(0.5f, 0.5f), new Vector2(200f, 200f));
        StoreUi.Shadow(card, "Shadow");
        StoreUi.Panel(card, "Background", StoreColors.Surface, 40f);

        LoadingScreen screen = root.sceneObject.AddComponent<LoadingScreen>();
        screen.canvasGroup = root.sceneObject.GetComponent<CanvasGroup>();
        screen.animationType = LoadingScreen.AnimationType.Rotate;
        screen.animationTime = 1f;

        // One "dot" that turns: an invisible disc carrying a ring of beads that fade around it.
        Image spinner = StoreUi.Panel(card, "Spinner", Color.clear);
        StoreUi.Place(spinner.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(120f, 120f));
        const int beads = 10;
        for (int i = 0; i < beads; i++)
        {
            float a = i * 2f * MathF.PI / beads;
            Color c = StoreColors.WithAlpha(i % 2 == 0 ? StoreColors.Accent : StoreColors.Secondary, 0.2f + (0.8f * i / (beads - 1)));
            Image bead = StoreUi.Panel(spinner.rectTransform, "Bead" + i, c, 10f);
            StoreUi.Place(bead.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(20f, 20f), new Vector2(MathF.Cos(a) * 48f, MathF.Sin(a) * 48f));
        }

        screen.dots.Add(spinner);
        return screen;
    }

    /// <summary>
    /// A progress bar of <paramref name="size"/> under <paramref name="parent"/> (centred): a rounded track, a
    /// fill and a percentage beside it. It does not catch the pointer.
    /// </summary>
    public static ProgressBar BuildProgressBar(Transform parent, Vector2 size, string name = "ProgressBar", int fontSize = 22)
    {
        RectTransform root = StoreUi.Place(StoreUi.Node(parent, name), new Vector2(0.5f, 0.5f), size);
        ProgressBar bar = root.sceneObject.AddComponent<ProgressBar>();

        RectTransform area = StoreUi.Stretch(StoreUi.Node(root, "Bar"), 0f, 0f, fontSize * 3.2f, 0f);
        Image track = area.sceneObject.AddComponent<Image>();
        track.color = StoreColors.Track;
        track.cornerRadius = size.Y / 2f;
        track.raycastTarget = false;
        Slider slider = area.sceneObject.AddComponent<Slider>();
        // Not a control: the reader cannot drag it, and it keeps its colours.
        slider.interactable = false;
        slider.disabledColor = Color.white;
        Image fill = StoreUi.Panel(area, "Fill", StoreColors.Success, size.Y / 2f);
        slider.fillRect = fill.rectTransform;
        bar.progressSlider = slider;

        Text text = StoreUi.Label(root, "Percent", "0%", fontSize, StoreColors.Ink, TextAnchor.MiddleRight);
        StoreUi.Place(text.rectTransform, new Vector2(1f, 0.5f), new Vector2(fontSize * 3f, size.Y + 8f), Vector2.Zero, new Vector2(1f, 0.5f));
        bar.progressText = text;
        bar.RezetProgress();
        return bar;
    }

    private static RectTransform Overlay(Transform parent, string name, int sortingOrder)
    {
        RectTransform root = StoreUi.Node(parent, name);
        root.sceneObject.SetActive(false);
        StoreUi.Canvas(root.sceneObject, sortingOrder);
        root.sceneObject.AddComponent<CanvasGroup>();
        return root;
    }

    private static void Bubble(RectTransform parent, Vector2 anchor, float size, float opacity)
    {
        Image bubble = StoreUi.Panel(parent, "Bubble", StoreColors.WithAlpha(StoreColors.OnColor, opacity), size / 2f);
        StoreUi.Place(bubble.rectTransform, anchor, new Vector2(size, size), Vector2.Zero, new Vector2(0.5f, 0.5f));
    }
}
