namespace Fablet.Actions;

/// <summary>
/// What the swipe buttons and the pages panel ask of a swipe action: a swipe in a direction as if the reader had
/// swiped, and ending a swipe in progress (so that dragging the pages strip never turns the page).
/// </summary>
public interface ISwipeControl
{
    /// <summary>The action listens for swipes now.</summary>
    bool IsSwipeActive { get; }

    void SwipeLeft();

    void SwipeRight();

    void StopSwipe();
}
