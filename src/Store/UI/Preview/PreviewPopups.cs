/*
 * Assembles the object trees of three popups and fills the fields of their components, so each
 * popup finds its parts already wired. BuildAll runs the three builders, gives every popup the
 * same delivery and lists them in the store. Each builder takes a hidden, shaded root from Root,
 * adds its popup component to it, then hangs the parts below and binds the buttons to the popup's
 * own methods. The preview and the viewer both get their scrolling row from StripView. Nothing is
 * remembered between calls, so each call builds new objects.
 */
using System.Numerics;
using BookStore.UI.Common;
using BookStore.UI.Menu;
using BookStore.UI.Shelf;
using Platform.Core;
using Platform.Rendering.Text;
using Platform.UI;
using StoreController = global::BookStore.BookStore;

namespace BookStore.UI.Preview;

/// <summary>Builds the preview popup, the screenshots viewer and the image popup in code, hidden, under a popup canvas.</summary>
internal static class PreviewPopups
{
    /// <summary>Thumbnail cells of the preview's strip.</summary>
    public static readonly Vector2 ThumbnailSize = new(240f, 135f);

    /// <summary>
    /// Covers, texts and actions are placed from the panel's top edge, the strip and its heading
    /// from the bottom edge, so changing the panel's height of 680 changes only the space between
    /// the two groups.
    /// </summary>
    public static BookPreviewPopup BuildPreview(Transform parent)
    {
        RectTransform root = Root(parent, nameof(BookPreviewPopup), 0.6f);
        BookPreviewPopup popup = root.sceneObject.AddComponent<BookPreviewPopup>();
        RectTransform panel = StoreUi.Box(root, "Panel", new Vector2(0.5f, 0.5f), new Vector2(1080f, 680f), Vector2.Zero);
        StoreUi.Panel(panel, StoreColors.Card, 28f, raycastTarget: true);
        CloseButton(panel, popup.Hide, StoreColors.Ink, new Color(0f, 0f, 0f, 0.06f));

        popup.coverGo = CoverFrame(panel, "CoverFrame", new Vector2(440f, 330f), new Vector2(40f, -40f), out RawImage cover);
        popup.cover = cover;
        // Both frames share one centre, 40 + 440 / 2 = 95 + 330 / 2 = 260, so swapping the wide
        // cover for the square one does not shift the picture sideways.
        popup.gameCoverGo = CoverFrame(panel, "GameCoverFrame", new Vector2(330f, 330f), new Vector2(95f, -40f), out RawImage gameCover);
        popup.gameCover = gameCover;

        const float textLeft = 520f;
        popup.brand = StoreUi.Label(TopBand(panel, "Brand", textLeft, 44f, 30f), string.Empty, 20, StoreColors.Brand, TextAnchor.MiddleLeft, wrap: false, bold: true);
        Text title = StoreUi.Label(TopBand(panel, "Title", textLeft, 80f, 92f), string.Empty, 34, StoreColors.Ink, TextAnchor.UpperLeft, bold: true);
        // The band has a fixed height, so a long title shrinks from 34 down to 22 instead of
        // running into the description, which starts 8 units below.
        title.resizeTextForBestFit = true;
        title.resizeTextMinSize = 22;
        title.resizeTextMaxSize = 34;
        popup.title = title;
        Text description = StoreUi.Label(TopBand(panel, "Description", textLeft, 180f, 130f), string.Empty, 20, StoreColors.InkSoft, TextAnchor.UpperLeft);
        description.resizeTextForBestFit = true;
        description.resizeTextMinSize = 14;
        description.resizeTextMaxSize = 20;
        description.lineSpacing = 1.15f;
        popup.description = description;

        // Download, or while it runs: the bar with the queue mark and percentage, and cancel.
        var actionsAt = new Vector2(textLeft, -(40f + 330f - 64f));
        // The offset is 40 + 330 - 64 = 306 below the panel's top, so a 64 high button ends level
        // with the covers' lower edge at 370. Change it together with the cover frames.
        RectTransform downloadRect = StoreUi.Box(panel, "Download", new Vector2(0f, 1f), new Vector2(280f, 64f), actionsAt);
        popup.download = StoreUi.Button(downloadRect, StoreColors.Brand, 32f, popup.DownloadClick);
        StoreUi.Icon(StoreUi.Box(downloadRect, "Icon", new Vector2(0f, 0.5f), new Vector2(36f, 36f), new Vector2(24f, 0f)), StoreArt.DownloadArrow(), Color.white);
        // The label starts at 60, just where the icon ends (24 + 36).
        TermLabel(StoreUi.Rect(downloadRect, "Label", Vector2.Zero, Vector2.One, new Vector2(60f, 0f), new Vector2(-16f, 0f)), "download", 24, Color.white);

        RectTransform progressRect = StoreUi.Box(panel, "Progress", new Vector2(0f, 1f), new Vector2(340f, 64f), actionsAt);
        StoreUi.Panel(progressRect, new Color(StoreColors.Brand.r, StoreColors.Brand.g, StoreColors.Brand.b, 0.1f), 20f);
        ProgressBar bar = progressRect.sceneObject.AddComponent<ProgressBar>();
        bar.progressSlider = StoreUi.Bar(StoreUi.Rect(progressRect, "Bar", Vector2.Zero, new Vector2(1f, 0f), new Vector2(16f, 12f), new Vector2(-16f, 24f)), new Color(0f, 0f, 0f, 0.08f), StoreColors.Success);
        bar.progressText = StoreUi.Label(StoreUi.Rect(progressRect, "Percent", Vector2.Zero, Vector2.One, new Vector2(16f, 24f), new Vector2(-16f, 0f)), "0%", 20, StoreColors.Ink);
        // The queue mark takes the same rectangle as the percentage, above the bar, so the two
        // would overprint if both were shown with text.
        RectTransform queue = StoreUi.Rect(progressRect, "Queued", Vector2.Zero, Vector2.One, new Vector2(16f, 24f), new Vector2(-16f, 0f));
        TermLabel(queue, "queued", 18, StoreColors.InkSoft);
        popup.queue = queue.sceneObject;
        popup.progressBar = bar;
        // The progress box stands where the download button stands; it starts hidden so that only
        // the button shows.
        progressRect.sceneObject.SetActive(false);

        // An offset of 360 clears the 340 wide progress box by 20 units, so cancel can show beside
        // it.
        RectTransform cancelRect = StoreUi.Box(panel, "Cancel", new Vector2(0f, 1f), new Vector2(170f, 64f), actionsAt + new Vector2(360f, 0f));
        popup.cancel = StoreUi.Button(cancelRect, StoreColors.Danger, 32f, popup.CancelClick);
        TermLabel(StoreUi.Fill(cancelRect, "Label"), "cancel", 22, Color.white);
        cancelRect.sceneObject.SetActive(false);

        // The endless strip of thumbnails along the panel's foot.
        TermLabel(StoreUi.Rect(panel, "ScreensTitle", Vector2.Zero, new Vector2(1f, 0f), new Vector2(40f, 196f), new Vector2(-40f, 230f)), "screenshots", 20, StoreColors.InkSoft, TextAnchor.MiddleLeft);
        // The height follows the thumbnail size plus 14 units of slack: the strip runs from 36 to
        // 36 + 135 + 14 = 185, below the heading that starts at 196. Taller thumbnails need the
        // heading moved up too.
        RectTransform strip = StoreUi.Rect(panel, "Screens", Vector2.Zero, new Vector2(1f, 0f), new Vector2(40f, 36f), new Vector2(-40f, 36f + ThumbnailSize.Y + 14f));
        popup.screensScroll = StripView(strip, horizontalSpacing: 16f, snap: false, out _);
        popup.screenshotSize = ThumbnailSize;
        return popup;
    }

    public static BookScreensPreviewPopup BuildViewer(Transform parent)
    {
        RectTransform root = Root(parent, nameof(BookScreensPreviewPopup), 0.92f);
        BookScreensPreviewPopup popup = root.sceneObject.AddComponent<BookScreensPreviewPopup>();
        RectTransform viewRect = StoreUi.Fill(root, "Screens");
        ScrollRect view = StripView(viewRect, horizontalSpacing: 80f, snap: true, out RectTransform holder);

        // Full screenshots are large cells; the row is shown scaled to leave room around a screenshot.
        float scale = 560f / BookScreen.FULL_SIZE.Y;
        // Scaling the holder rather than the view leaves the drag area at full size, while a cell
        // of full screenshot height appears 560 units high. The spacing of 80 shrinks by the same
        // factor.
        holder.localScale = new Vector3(scale, scale, 1f);
        BookScreensPreviewScroll scroll = viewRect.sceneObject.AddComponent<BookScreensPreviewScroll>();
        scroll.scrollRect = view;
        popup.scroll = scroll;
        // Cells have to be direct children of the scroll content: EndlessStrip.Balance moves
        // nothing when the centred cell has another parent.
        popup.screensParent = view.content;

        // The arrows and the close button come after the strip so that they lie above its face,
        // which fills the root and would otherwise take their taps.
        Arrow(root, "Left", left: true, popup.LeftScreen);
        Arrow(root, "Right", left: false, popup.RightScreen);
        CloseButton(root, popup.Hide, Color.white, new Color(1f, 1f, 1f, 0.16f));
        return popup;
    }

    public static ImagePopup BuildImage(Transform parent)
    {
        RectTransform root = Root(parent, nameof(ImagePopup), 0.8f);
        ImagePopup popup = root.sceneObject.AddComponent<ImagePopup>();
        // This area is the limit ImagePopup fits pictures into. A 2000 x 1000 picture is wider in
        // shape than 1100 x 680, so it becomes 1100 x 550; a 300 x 300 one keeps its size.
        RectTransform max = StoreUi.Box(root, "Area", new Vector2(0.5f, 0.5f), new Vector2(1100f, 680f), Vector2.Zero);
        // ImagePopup records 480 x 320 as the default size before its first fit and returns to it
        // when disabled, so this is also the size of the rectangle while a picture loads.
        RectTransform imageRect = StoreUi.Box(max, "Image", new Vector2(0.5f, 0.5f), new Vector2(480f, 320f), Vector2.Zero);
        RawImage image = imageRect.sceneObject.AddComponent<RawImage>();
        image.raycastTarget = false;
        popup.image = image;
        popup.imageRect = imageRect;
        popup.maxRect = max;
        CloseButton(root, popup.Hide, Color.white, new Color(1f, 1f, 1f, 0.16f));
        return popup;
    }

    /// <summary>
    /// Builds the three popups under <paramref name="parent"/>, acting on <paramref name="delivery"/>, and lists
    /// them in the store's popup registry.
    /// </summary>
    public static void BuildAll(Transform parent, StoreController? store, ShelfDelivery delivery)
    {
        BookPreviewPopup preview = BuildPreview(parent);
        BookScreensPreviewPopup viewer = BuildViewer(parent);
        ImagePopup image = BuildImage(parent);
        preview.delivery = delivery;
        viewer.delivery = delivery;
        image.delivery = delivery;
        BasePopup[] built = [preview, viewer, image];
        // Without a store the popups are still built and have their delivery, but nothing lists
        // them.
        if (store is null)
        {
            return;
        }

        // Popups of an earlier menu scene are gone; the registry keeps only live ones.
        store.popups.RemoveAll(p => p is null || p.IsDestroyed);
        // Only null or destroyed entries were dropped above, so a second call while the first set
        // is alive leaves both sets listed.
        store.popups.AddRange(built);
    }

    private static RectTransform Root(Transform parent, string name, float shade)
    {
        RectTransform root = StoreUi.Fill(parent, name);
        // Deactivated before the caller adds the popup component, so the popup's fields are filled
        // while it is hidden.
        root.sceneObject.SetActive(false);
        root.sceneObject.AddComponent<CanvasGroup>();
        // The shade is the first child, so it lies behind all that the builders add, and as a
        // raycast target it keeps taps from reaching what is under the popup.
        StoreUi.Panel(StoreUi.Fill(root, "Shade"), new Color(StoreColors.Backdrop.r, StoreColors.Backdrop.g, StoreColors.Backdrop.b, shade), 0f, raycastTarget: true);
        return root;
    }

    private static ScrollRect StripView(RectTransform viewRect, float horizontalSpacing, bool snap, out RectTransform holder)
    {
        viewRect.sceneObject.AddComponent<RectMask2D>();
        ScrollRect view = viewRect.sceneObject.AddComponent<ScrollRect>();
        view.horizontal = true;
        view.vertical = false;
        view.snapToChildren = snap;

        // A transparent face so a drag anywhere in the strip moves it.
        Image face = viewRect.sceneObject.AddComponent<Image>();
        face.color = Color.clear;
        // The extra level between view and content gives callers something to scale without
        // touching the view or the scrolled position.
        holder = StoreUi.Fill(viewRect, "Holder");
        // The content starts at zero size and the fitter grows it to its cells; the central pivot
        // makes it grow equally to both sides. EndlessStrip.Balance reads the row's spacing from
        // this same object.
        RectTransform content = StoreUi.Box(holder, "Content", new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), Vector2.Zero);
        content.pivot = new Vector2(0.5f, 0.5f);
        HorizontalLayoutGroup row = content.sceneObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = horizontalSpacing;
        ContentSizeFitter fit = content.sceneObject.AddComponent<ContentSizeFitter>();
        fit.horizontalFit = true;
        fit.verticalFit = true;
        view.content = content;
        return view;
    }

    /// <summary>
    /// Returns the frame's object, not the picture's, so switching it off hides the backing and the
    /// picture together.
    /// </summary>
    private static SceneObject CoverFrame(RectTransform panel, string name, Vector2 size, Vector2 at, out RawImage image)
    {
        RectTransform frame = StoreUi.Box(panel, name, new Vector2(0f, 1f), size, at);
        StoreUi.Panel(frame, StoreColors.Surface, 22f);
        RectTransform coverRect = StoreUi.Fill(frame, "Cover", 8f);
        image = coverRect.sceneObject.AddComponent<RawImage>();
        image.raycastTarget = false;
        return frame.sceneObject;
    }

    /// <summary>
    /// Offsets from the top edge are negative downwards: top 44 and height 30 give a band from -44
    /// to -74. The right edge stays 48 units inside the panel.
    /// </summary>
    private static RectTransform TopBand(RectTransform panel, string name, float left, float top, float height) =>
        StoreUi.Rect(panel, name, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(left, -(top + height)), new Vector2(-48f, -top));

    /// <summary>
    /// The text is left empty here; the term goes to a MenuTermText on the same object instead of
    /// being translated once at build time.
    /// </summary>
    private static Text TermLabel(RectTransform rt, string term, int size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        Text text = StoreUi.Label(rt, string.Empty, size, color, alignment, bold: true);
        rt.sceneObject.AddComponent<MenuTermText>().term = term;
        return text;
    }

    private static void CloseButton(RectTransform parent, Action hide, Color icon, Color face)
    {
        RectTransform rt = StoreUi.Box(parent, "Close", new Vector2(1f, 1f), new Vector2(56f, 56f), new Vector2(-18f, -18f));
        StoreUi.Button(rt, face, 28f, hide);
        StoreUi.Icon(StoreUi.Fill(rt, "Icon", 14f), StoreArt.Cross(), icon);
    }

    private static void Arrow(RectTransform parent, string name, bool left, Action onClick)
    {
        // The sign of the offset follows the side, so either arrow sits 28 units inwards from its
        // own edge at half height.
        RectTransform rt = StoreUi.Box(parent, name, new Vector2(left ? 0f : 1f, 0.5f), new Vector2(72f, 72f), new Vector2(left ? 28f : -28f, 0f));
        StoreUi.Button(rt, new Color(1f, 1f, 1f, 0.85f), 36f, onClick);
        StoreUi.Icon(StoreUi.Fill(rt, "Icon", 18f), StoreArt.Chevron(right: !left), StoreColors.Ink);
    }
}
