namespace BookStore.Structure;

/// <summary>What a catalogue entry opens as.</summary>
public enum BookType
{
    None = 0,
    Book = 1,
    Game = 2,
}
