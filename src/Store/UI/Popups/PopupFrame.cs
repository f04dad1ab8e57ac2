using System.Numerics;
using BookStore.UI.Common;
using Platform.Core;
using Platform.Rendering.Text;
using Platform.UI;

namespace BookStore.UI.Popups;

/// <summary>
/// The look every store popup shares: a dimmed backdrop over the whole screen, a safe-area frame and in it a
/// rounded cream panel with a soft shadow and a title. Built on the popup's own object.
/// </summary>
public sealed class PopupFrame
{
    /// <summary>Drawing order of the popup canvas when a popup has to bring its own.</summary>
    public const int POPUP_CANVAS_ORDER = 100;

    private PopupFrame(RectTransform root, RectTransform safeFrame, RectTransform panel, Image backdrop, Text? title)
    {
        Root = root;
        SafeFrame = safeFrame;
        Panel = panel;
        Backdrop = backdrop;
        Title = title;
    }

    /// <summary>The popup's own rectangle, filling the screen.</summary>
    public RectTransform Root { get; }

    /// <summary>The full-screen rectangle that is fitted into the safe area.</summary>
    public RectTransform SafeFrame { get; }

    /// <summary>The rounded panel in the middle of the screen.</summary>
    public RectTransform Panel { get; }

    /// <summary>The dimmed backdrop; it catches taps so nothing below the popup reacts.</summary>
    public Image Backdrop { get; }

    /// <summary>The title at the top of the panel, if one was asked for.</summary>
    public Text? Title { get; }

    /// <summary>
    /// Builds the frame on <paramref name="popup"/>'s object with a panel of <paramref name="panelSize"/> (UI
    /// units); the title shows <paramref name="titleTerm"/> translated (empty: a title without a term; null: none).
    /// </summary>
    public static PopupFrame Build(BasePopup popup, Vector2 panelSize, string? titleTerm)
    {
        ArgumentNullException.ThrowIfNull(popup);
        SceneObject o = popup.sceneObject;
        if (o.transform is not RectTransform)
        {
            o.AddComponent<RectTransform>();
        }

        var root = (RectTransform)o.transform;
        StoreUi.Stretch(root);
        if (o.GetComponentInParent<Canvas>(includeInactive: true) is null)
        {
            StoreUi.Canvas(o, POPUP_CANVAS_ORDER);
        }

        popup.canvasGroup = o.GetComponent<CanvasGroup>() ?? o.AddComponent<CanvasGroup>();

        Image backdrop = StoreUi.Panel(root, "Backdrop", StoreColors.Backdrop, raycastTarget: true);
        RectTransform safeFrame = StoreUi.Stretch(StoreUi.Node(root, "SafeFrame"));
        popup.safeAreaRects = [safeFrame];

        RectTransform panel = StoreUi.Place(StoreUi.Node(safeFrame, "Panel"), new Vector2(0.5f, 0.5f), panelSize);
        StoreUi.Shadow(panel, "Shadow");
        StoreUi.Panel(panel, "Background", StoreColors.Surface, 36f, raycastTarget: true);

        // A coloured band along the top gives every popup the store's face.
        Image band = StoreUi.Panel(panel, "Band", StoreColors.Highlight, 36f);
        StoreUi.Place(band.rectTransform, new Vector2(0.5f, 1f), new Vector2(panelSize.X - 72f, 10f), new Vector2(0f, -14f));

        Text? title = null;
        if (titleTerm is not null)
        {
            title = titleTerm.Length > 0
                ? StoreUi.LocalizedLabel(panel, "Title", titleTerm, 40, StoreColors.Ink)
                : StoreUi.Label(panel, "Title", string.Empty, 40, StoreColors.Ink);
            StoreUi.Place(title.rectTransform, new Vector2(0.5f, 1f), new Vector2(panelSize.X - 140f, 72f), new Vector2(0f, -30f));
            title.alignment = TextAnchor.MiddleCenter;
        }

        return new PopupFrame(root, safeFrame, panel, backdrop, title);
    }

    /// <summary>A round close button in the panel's upper right corner that hides <paramref name="popup"/>.</summary>
    public Button AddCloseButton(BasePopup popup)
    {
        ArgumentNullException.ThrowIfNull(popup);
        Button close = StoreUi.Button(Panel, "CloseButton", string.Empty, StoreColors.Danger, StoreColors.OnColor, 30, 32f);
        StoreUi.Place((RectTransform)close.transform, new Vector2(1f, 1f), new Vector2(64f, 64f), new Vector2(-22f, -22f));
        StoreUi.Label(close.transform, "Cross", "×", 44, StoreColors.OnColor);
        close.onClick += popup.Hide;
        return close;
    }
}
