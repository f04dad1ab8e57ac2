using Platform.Core;

namespace Fablet.SceneSwitchEffects;

/// <summary>
/// A switch without a visual transition. Its steps also keep the flip-book in line: hidden for scenes that are
/// not shown in it, showing the new scene's pages otherwise. The other effects build on these steps.
/// </summary>
public class BaseEffect : Behaviour
{
    public Player? player;

    public SceneSwitch? sceneSwitch;

    public SceneSwitch.Direction direction;

    public Scene? oldScene;

    public Scene? newScene;

    /// <summary>Whether a 3D page's objects are concealed before and revealed after the effect.</summary>
    public virtual bool ObjectsRevealingRequired => false;

    protected IFlipBook? FlipBook => player?.flipBook;

    public virtual void PreProcess(Action? onComplete)
    {
        if (FlipBook is { } book)
        {
            player?.SetGlobalRaycasterScene(null);
            if (newScene is not null && !ShownInBook(newScene))
            {
                book.HideBook(true);
            }
        }

        onComplete?.Invoke();
    }

    public virtual void Process(Action? onComplete)
    {
        SetBookPages();
        onComplete?.Invoke();
    }

    public virtual void PostProcess(Action? onComplete)
    {
        player?.SetGlobalRaycasterScene(null);
        oldScene = null;
        newScene = null;
        onComplete?.Invoke();
    }

    /// <summary>Scenes whose pages the flip-book shows.</summary>
    protected static bool ShownInBook(Scene scene) =>
        scene.type is Scene.Type.Scene3D or Scene.Type.ReadPage or Scene.Type.Contents;

    /// <summary>Closes the cover flat, puts the new scene's pages in and shows the book when the scene lives in it.</summary>
    protected void SetBookPages()
    {
        if (FlipBook is not { } book || newScene is null)
        {
            return;
        }

        book.ResetCover();
        book.SetPages(newScene);
        book.HideBook(!ShownInBook(newScene));
    }
}
