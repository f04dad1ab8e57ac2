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
        StorePalette.Orange, StorePalette.Sun, StorePalette.Teal, StorePalette.Berry, StorePalette.Leaf,
    ];

    /// <summary>
    /// The full-screen loading overlay under <paramref name="parent"/>, inactive: a sky gradient with the
    /// application's name, a localized "loading" line, five bouncing dots and a hidden percentage.
    /// </summary>
    public static LoadingScreen BuildLoadingScreen(Transform parent, string name = "LoadingScreen")
    {
        RectTransform root = Overlay(parent, name, LOADING_CANVAS_ORDER);
        Image background = UiBuilder.Panel(root, "Background", Color.white, raycastTarget: true);
        background.sprite = StoreTextures.VerticalGradient(StorePalette.Sky, StorePalette.Ocean);

        // Soft bubbles give the plain gradient some life.
        Bubble(root, new Vector2(0.12f, 0.78f), 220f, 0.12f);
        Bubble(root, new Vector2(0.86f, 0.24f), 300f, 0.10f);
        Bubble(root, new Vector2(0.78f, 0.86f), 120f, 0.14f);
        Bubble(root, new Vector2(0.22f, 0.18f), 150f, 0.10f);

        Text title = UiBuilder.Label(root, "Title", "Fablet", 110, StorePalette.White);
        UiBuilder.Place(title.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(900f, 150f), new Vector2(0f, 110f), new Vector2(0.5f, 0.5f));
        Text subtitle = UiBuilder.LocalizedLabel(root, "Subtitle", "loading", 36, StorePalette.Cream);
        UiBuilder.Place(subtitle.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(900f, 60f), new Vector2(0f, 10f), new Vector2(0.5f, 0.5f));

        LoadingScreen screen = root.sceneObject.AddComponent<LoadingScreen>();
        screen.canvasGroup = root.sceneObject.GetComponent<CanvasGroup>();
        screen.animationType = LoadingScreen.AnimationType.Scale;
        screen.animationTime = 1.2f;

        RectTransform row = UiBuilder.Place(UiBuilder.Node(root, "Dots"), new Vector2(0.5f, 0.5f), new Vector2(5 * 56f, 56f), new Vector2(0f, -90f), new Vector2(0.5f, 0.5f));
        for (int i = 0; i < DotColours.Length; i++)
        {
            Image dot = UiBuilder.Panel(row, "Dot" + i, DotColours[i], 18f);
            UiBuilder.Place(dot.rectTransform, new Vector2(0f, 0.5f), new Vector2(36f, 36f), new Vector2(28f + (i * 56f), 0f), new Vector2(0.5f, 0.5f));
            screen.dots.Add(dot);
        }

        Text percent = UiBuilder.Label(root, "Progress", string.Empty, 30, StorePalette.White);
        UiBuilder.Place(percent.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(400f, 50f), new Vector2(0f, -160f), new Vector2(0.5f, 0.5f));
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
        UiBuilder.Panel(root, "Backdrop", StorePalette.Backdrop, raycastTarget: true);
        RectTransform card = UiBuilder.Place(UiBuilder.Node(root, "Card"), new Vector2(0.5f, 0.5f), new Vector2(200f, 200f));
        UiBuilder.Shadow(card, "Shadow");
        UiBuilder.Panel(card, "Background", StorePalette.Cream, 40f);

        LoadingScreen screen = root.sceneObject.AddComponent<LoadingScreen>();
        screen.canvasGroup = root.sceneObject.GetComponent<CanvasGroup>();
        screen.animationType = LoadingScreen.AnimationType.Rotate;
        screen.animationTime = 1f;

        // One "dot" that turns: an invisible disc carrying a ring of beads that fade around it.
        Image spinner = UiBuilder.Panel(card, "Spinner", Color.clear);
        UiBuilder.Place(spinner.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(120f, 120f));
        const int beads = 10;
        for (int i = 0; i < beads; i++)
        {
            float a = i * 2f * MathF.PI / beads;
            Color c = StorePalette.WithAlpha(i % 2 == 0 ? StorePalette.Orange : StorePalette.Teal, 0.2f + (0.8f * i / (beads - 1)));
            Image bead = UiBuilder.Panel(spinner.rectTransform, "Bead" + i, c, 10f);
            UiBuilder.Place(bead.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(20f, 20f), new Vector2(MathF.Cos(a) * 48f, MathF.Sin(a) * 48f));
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
        RectTransform root = UiBuilder.Place(UiBuilder.Node(parent, name), new Vector2(0.5f, 0.5f), size);
        ProgressBar bar = root.sceneObject.AddComponent<ProgressBar>();

        RectTransform area = UiBuilder.Stretch(UiBuilder.Node(root, "Bar"), 0f, 0f, fontSize * 3.2f, 0f);
        Image track = area.sceneObject.AddComponent<Image>();
        track.color = StorePalette.Mist;
        track.cornerRadius = size.Y / 2f;
        track.raycastTarget = false;
        Slider slider = area.sceneObject.AddComponent<Slider>();
        // Not a control: the reader cannot drag it, and it keeps its colours.
        slider.interactable = false;
        slider.disabledColor = Color.white;
        Image fill = UiBuilder.Panel(area, "Fill", StorePalette.Leaf, size.Y / 2f);
        slider.fillRect = fill.rectTransform;
        bar.progressSlider = slider;

        Text text = UiBuilder.Label(root, "Percent", "0%", fontSize, StorePalette.Ink, TextAnchor.MiddleRight);
        UiBuilder.Place(text.rectTransform, new Vector2(1f, 0.5f), new Vector2(fontSize * 3f, size.Y + 8f), Vector2.Zero, new Vector2(1f, 0.5f));
        bar.progressText = text;
        bar.RezetProgress();
        return bar;
    }

    private static RectTransform Overlay(Transform parent, string name, int sortingOrder)
    {
        RectTransform root = UiBuilder.Node(parent, name);
        root.sceneObject.SetActive(false);
        UiBuilder.Canvas(root.sceneObject, sortingOrder);
        root.sceneObject.AddComponent<CanvasGroup>();
        return root;
    }

    private static void Bubble(RectTransform parent, Vector2 anchor, float size, float opacity)
    {
        Image bubble = UiBuilder.Panel(parent, "Bubble", StorePalette.WithAlpha(StorePalette.White, opacity), size / 2f);
        UiBuilder.Place(bubble.rectTransform, anchor, new Vector2(size, size), Vector2.Zero, new Vector2(0.5f, 0.5f));
    }
}
