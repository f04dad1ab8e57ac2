using BookStore.Localization;

namespace BookStore;

/// <summary>
/// Stand-in for the alert popup until the store UI lands: keeps its title and message as text and runs the
/// OK, cancel and close actions in the order the real popup does. The store UI replaces this file.
/// </summary>
public class AlertPopup : BasePopup
{
    public string titleText = string.Empty;
    public string messageText = string.Empty;
    public bool buttonOkVisible;
    public bool buttonCancelVisible;

    private Action? onOkButtonClick;
    private Action? onCancelButtonClick;

    public void Show(string title, string message, Action? onOkButtonClick, Action? onCancelButtonClick, Action? onExit)
    {
        titleText = title ?? string.Empty;
        messageText = message ?? string.Empty;
        this.onOkButtonClick = onOkButtonClick;
        this.onCancelButtonClick = onCancelButtonClick;
        buttonOkVisible = onOkButtonClick is not null;
        buttonCancelVisible = onCancelButtonClick is not null;
        onClose = onExit;
        Show();
    }

    public void ShowLocalized(string titleTerm, string messageTerm, Action? onOkButtonClick, Action? onCancelButtonClick, Action? onExit) =>
        Show(LocalizationManager.Translate(titleTerm), LocalizationManager.Translate(messageTerm), onOkButtonClick, onCancelButtonClick, onExit);

    public void OkButtonClick() => Hide(() => TakeAndRun(ref onOkButtonClick));

    public void CancelButtonClick() => Hide(() => TakeAndRun(ref onCancelButtonClick));

    private static void TakeAndRun(ref Action? action)
    {
        Action? run = action;
        action = null;
        run?.Invoke();
    }
}
