namespace Fablet;

/// <summary>The camera of a popup scene that slides it in and out (instant for full-screen popups).</summary>
public interface IPopupCamera
{
    void OpenPopup(Action? onComplete);

    void HidePopup(Action? onComplete);
}
