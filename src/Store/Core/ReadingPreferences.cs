using Fablet.Reading;
using FabletStandartAssets;

namespace BookStore;

/// <summary>
/// The reader's choices for narrated text in the store "defaults": "reading_speed" (float, 1),
/// "reading_pause_after_sentence" (bool, false), "reading_auto_page_turn" (bool, false),
/// "reading_highlight_style" (string "book", "word", "fill", "underline" or "none"; "book"),
/// "reading_highlight_color" (int, −1 = the book's own), "reading_dyslexic_font" (bool, false),
/// "reading_text_size" (int 0–2, 0) and "reading_read_aloud" (bool, true). Values of the wrong kind or out of
/// range read as their defaults.
/// </summary>
public static class ReadingPreferences
{
    /// <summary>Fills <paramref name="options"/> from the stored values.</summary>
    public static void Load(ReadingOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Prefs.Data s = Preferences.DefaultStore;
        var read = new ReadingOptions
        {
            NarrationSpeed = s.Get("reading_speed", 1f),
            PauseAfterSentence = s.Get("reading_pause_after_sentence", false),
            AutoPageTurn = s.Get("reading_auto_page_turn", false),
            Highlight = ParseStyle(s.Get("reading_highlight_style", "book")),
            HighlightColorIndex = s.Get("reading_highlight_color", -1),
            DyslexicFont = s.Get("reading_dyslexic_font", false),
            Size = s.Get("reading_text_size", 0) is int size && size is >= 0 and <= 2 ? (TextSize)size : TextSize.Normal,
            ReadAloud = s.Get("reading_read_aloud", true),
        };
        options.CopyFrom(read);
    }

    /// <summary>Stores every option of <paramref name="options"/>.</summary>
    public static void Store(ReadingOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Prefs.Data s = Preferences.DefaultStore;
        s.Set("reading_speed", options.NarrationSpeed);
        s.Set("reading_pause_after_sentence", options.PauseAfterSentence);
        s.Set("reading_auto_page_turn", options.AutoPageTurn);
        s.Set("reading_highlight_style", options.Highlight.ToString().ToLowerInvariant());
        s.Set("reading_highlight_color", options.HighlightColorIndex);
        s.Set("reading_dyslexic_font", options.DyslexicFont);
        s.Set("reading_text_size", (int)options.Size);
        s.Set("reading_read_aloud", options.ReadAloud);
    }

    private static HighlightStyle ParseStyle(string? text) =>
        Enum.TryParse(text, ignoreCase: true, out HighlightStyle style) && Enum.IsDefined(style) ? style : HighlightStyle.Book;
}
