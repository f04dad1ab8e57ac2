using Platform.Core;

namespace BookStore;

/// <summary>
/// Stand-in for the store's popup base until the store UI lands: it shows and hides at once (no fade, no input
/// blocking, no safe area) but keeps the shared list of showing popups and the close action, which the store
/// controller's back key and alert retry rely on. The store UI replaces this file.
/// </summary>
public class BasePopup : Behaviour
{
    private static readonly EngineLocal<List<BasePopup>> Showing = new(() => []);

    /// <summary>Run once after the next completed hide.</summary>
    public Action? onClose;

    /// <summary>The popups shown, in the order they were shown (last = top).</summary>
    public static List<BasePopup> showingPopups => Showing.Value;

    /// <summary>The store controller.</summary>
    public BookStore? bookStore => BookStore.instance;

    public virtual void Show() => Show(null);

    public virtual void Hide() => Hide(null);

    public virtual void BackButtonPressed() => Hide();

    public virtual void Show(Action? onComplete)
    {
        sceneObject.SetActive(true);
        transform.SetAsLastSibling();
        showingPopups.Add(this);
        onComplete?.Invoke();
    }

    public virtual void Hide(Action? onComplete)
    {
        if (!sceneObject.activeInHierarchy)
        {
            return;
        }

        showingPopups.Remove(this);
        onComplete?.Invoke();
        Action? close = onClose;
        onClose = null;
        close?.Invoke();
        sceneObject.SetActive(false);
    }
}
