using Platform.Core;

namespace BookStore;

/// <summary>
/// Stand-in for the loading overlay until the store UI lands: shows and hides its object at once and runs the
/// completions in the same order as the real overlay. The store UI replaces this file.
/// </summary>
public class LoadingScreen : Behaviour
{
    /// <summary>1 while the screen is shown, 0 otherwise.</summary>
    public int visibleCounter;

    /// <summary>Whether the percentage text is shown.</summary>
    public bool progressVisible;

    public void Show(Action? onComplete)
    {
        if (visibleCounter <= 0)
        {
            visibleCounter++;
            sceneObject.SetActive(true);
            transform.SetAsLastSibling();
        }

        onComplete?.Invoke();
    }

    public void Hide(Action? onComplete, float time, float delay)
    {
        _ = time;
        _ = delay;
        if (visibleCounter <= 0 && !sceneObject.activeInHierarchy)
        {
            return;
        }

        sceneObject.SetActive(false);
        if (visibleCounter > 0)
        {
            visibleCounter--;
        }

        onComplete?.Invoke();
        HideProgress();
    }

    public void ShowProgress() => progressVisible = true;

    public void HideProgress() => progressVisible = false;
}
