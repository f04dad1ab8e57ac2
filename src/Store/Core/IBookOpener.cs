using BookStore.Structure;

namespace BookStore;

/// <summary>Opens an installed book in the player: the store controller, for the shelf and the preview.</summary>
public interface IBookOpener
{
    /// <summary>Opens <paramref name="bookData"/> in the player.</summary>
    void SwitchToPlayer(Book? bookData);
}
