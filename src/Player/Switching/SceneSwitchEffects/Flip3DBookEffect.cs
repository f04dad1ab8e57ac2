using FabletStandartAssets;

namespace Fablet.SceneSwitchEffects;

/// <summary>A page turn of the 3D flip-book; 3D pages pop their objects down before and up after it.</summary>
public class Flip3DBookEffect : BaseEffect
{
    /// <summary>Time that stands in for a turn when none is shown.</summary>
    public const float NO_TURN_DELAY = 0.5f;

    public override bool ObjectsRevealingRequired => true;

    public override void Process(Action? onComplete)
    {
        if (FlipBook is not { } book || newScene is null)
        {
            onComplete?.Invoke();
            return;
        }

        // The book's first page: the book lies closed on the table with these pages inside until the reader
        // opens it.
        if (oldScene is null)
        {
            book.SetPages(newScene);
            onComplete?.Invoke();
            return;
        }

        if (book.IsClosed)
        {
            book.OpenBook(newScene, () => onComplete?.Invoke());
            return;
        }

        if (!book.FlipPage(oldScene, newScene, direction, () => onComplete?.Invoke()))
        {
            Tween.Delay(NO_TURN_DELAY, onComplete).Begin();
        }
    }
}
