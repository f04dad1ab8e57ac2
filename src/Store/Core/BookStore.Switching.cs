namespace BookStore;

// Stand-in until the switching between store and player lands: the back key needs a way back to the shelf.
// It ends the reading span and forgets the book; the scene switching code replaces this file.
public sealed partial class BookStore
{
    /// <summary>Closes the open book and returns to the shelf.</summary>
    public void SwitchBackToStore() => SwitchBackToStore(null);

    /// <summary>Closes the open book and returns to the shelf, then runs <paramref name="onComplete"/>.</summary>
    public void SwitchBackToStore(Action? onComplete)
    {
        if (loading)
        {
            return;
        }

        currentBook?.StopReading();
        currentBook = null;
        SetSleepTimeout();
        onComplete?.Invoke();
    }
}
