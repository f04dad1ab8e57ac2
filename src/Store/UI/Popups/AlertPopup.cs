using System.Numerics;
using BookStore.Localization;
using BookStore.UI.Common;
using Platform.Core;
using Platform.UI;

namespace BookStore.UI.Popups;

/// <summary>
/// A message with a title and up to two actions. The OK and cancel actions run after the fade-out, each at most
/// once, before the close action; the back key closes the alert without running either. An alert given neither
/// action shows an OK that only closes it.
/// </summary>
public class AlertPopup : BasePopup
{
    /// <summary>The title text.</summary>
    public Text? titleText;

    /// <summary>The message text.</summary>
    public Text? messageText;

    /// <summary>The row holding the buttons.</summary>
    public SceneObject? buttonsGo;

    /// <summary>The OK button, shown when an OK action is given.</summary>
    public Button? buttonOk;

    /// <summary>The cancel button, shown when a cancel action is given.</summary>
    public Button? buttonCancel;

    private Action? onOkButtonClick;
    private Action? onCancelButtonClick;

    /// <summary>
    /// Shows <paramref name="title"/> and <paramref name="message"/> with an OK button when
    /// <paramref name="onOkButtonClick"/> is given and a cancel button when <paramref name="onCancelButtonClick"/>
    /// is; <paramref name="onExit"/> runs once after the alert has closed in any way.
    /// </summary>
    public void Show(string title, string message, Action? onOkButtonClick, Action? onCancelButtonClick, Action? onExit)
    {
        EnsureView();
        if (titleText is not null)
        {
            titleText.text = title ?? string.Empty;
        }

        if (messageText is not null)
        {
            messageText.text = message ?? string.Empty;
        }

        this.onOkButtonClick = onOkButtonClick;
        this.onCancelButtonClick = onCancelButtonClick;

        // A message without actions still gets its OK, which only closes it: no alert is left without a way out.
        buttonsGo?.SetActive(true);
        buttonOk?.sceneObject.SetActive(onOkButtonClick is not null || onCancelButtonClick is null);
        buttonCancel?.sceneObject.SetActive(onCancelButtonClick is not null);
        onClose = onExit;
        Show();
    }

    /// <summary>Translates both term keys into the interface language, then shows them as <see cref="Show(string, string, Action?, Action?, Action?)"/> does.</summary>
    public void ShowLocalized(string titleTerm, string messageTerm, Action? onOkButtonClick, Action? onCancelButtonClick, Action? onExit) =>
        Show(LocalizationManager.Translate(titleTerm), LocalizationManager.Translate(messageTerm), onOkButtonClick, onCancelButtonClick, onExit);

    /// <summary>Hides the alert, then runs the OK action once.</summary>
    public void OkButtonClick() => Hide(() => TakeAndRun(ref onOkButtonClick, nameof(onOkButtonClick)));

    /// <summary>Hides the alert, then runs the cancel action once.</summary>
    public void CancelButtonClick() => Hide(() => TakeAndRun(ref onCancelButtonClick, nameof(onCancelButtonClick)));

    protected override void BuildView()
    {
        if (titleText is not null || messageText is not null)
        {
            return;
        }

        var size = new Vector2(760f, 440f);
        PopupFrame frame = PopupFrame.Build(this, size, string.Empty);
        titleText = frame.Title;

        messageText = StoreUi.Label(frame.Panel, "Message", string.Empty, 30, StoreColors.Ink);
        StoreUi.Stretch(messageText.rectTransform, 56f, 140f, 56f, 112f);
        messageText.wrap = true;
        messageText.resizeTextForBestFit = true;
        messageText.resizeTextMaxSize = 30;
        messageText.resizeTextMinSize = 18;

        RectTransform row = StoreUi.Place(StoreUi.Node(frame.Panel, "Buttons"), new Vector2(0.5f, 0f), new Vector2(560f, 88f), new Vector2(0f, 40f));
        HorizontalLayoutGroup layout = row.sceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 32f;
        ContentSizeFitter fitter = row.sceneObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = true;
        fitter.verticalFit = false;
        buttonsGo = row.sceneObject;

        buttonCancel = RowButton(row, "CancelButton", "cancel", StoreColors.Track, StoreColors.Ink);
        buttonCancel.onClick += CancelButtonClick;
        buttonOk = RowButton(row, "OkButton", "ok", StoreColors.Accent, StoreColors.OnColor);
        buttonOk.onClick += OkButtonClick;
    }

    private static Button RowButton(RectTransform row, string name, string term, Color fill, Color label)
    {
        Button button = StoreUi.Button(row, name, term, fill, label, 32, 26f);
        LayoutElement element = button.sceneObject.AddComponent<LayoutElement>();
        element.preferredWidth = 260f;
        element.preferredHeight = 88f;
        return button;
    }

    private void TakeAndRun(ref Action? action, string what)
    {
        Action? run = action;
        action = null;
        Run(run, what);
    }
}
