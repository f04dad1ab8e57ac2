namespace Fablet.Reading;

/// <summary>How narrated text shows the word being spoken.</summary>
public enum HighlightStyle
{
    /// <summary>The spoken word in the highlight colour.</summary>
    Word = 0,

    /// <summary>Everything read so far in the highlight colour.</summary>
    Fill = 1,

    /// <summary>A bar in the highlight colour under the spoken word.</summary>
    Underline = 2,

    /// <summary>No highlight.</summary>
    None = 3,

    /// <summary>As the book's own setting says (<c>Word</c> or <c>Fill</c>).</summary>
    Book = 4,
}
