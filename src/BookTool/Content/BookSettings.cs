/*
 * Checks the "book" map of a decoded source and turns it into a record. Read throws a
 * SourceException at the first broken rule, so the settings it returns have a positive id and at
 * least one language code.
 */
using FabletStandartAssets;

namespace BookTool.Content;

/// <summary>The "book" section of a book source: what to build, not what goes into the project document.</summary>
internal sealed record BookSettings(int Id, IReadOnlyList<string> Languages, bool Webp, bool MediumRes, int Speed, BorMap? Cover)
{
    public static BookSettings Read(BorValue root, string file)
    {
        if (root.Kind != BorKind.Map || !root.AsMap.TryGetValue("book", out BorValue book) || book.Kind != BorKind.Map)
        {
            throw new SourceException(file, "The source needs a \"book\" map (id, languages)");
        }

        var map = book.AsMap;
        int id = map.Get("id", 0);
        if (id < 1)
        {
            throw new SourceException(file, "book.id must be a positive integer");
        }

        // Entries that are not strings are dropped without an error, so [1, "en"] gives only "en";
        // the count is tested after that filter.
        var languages = map.Get<List<BorValue>>("languages", []).Where(v => v.Kind == BorKind.String).Select(v => v.AsString).ToList();
        if (languages.Count == 0)
        {
            throw new SourceException(file, "book.languages must list at least one language code");
        }

        foreach (string language in languages)
        {
            // Only 2 to 8 letters from a to z pass: "en" is accepted, while "e", "EN" and "pt-br"
            // are refused.
            if (language.Length is < 2 or > 8 || !language.All(char.IsAsciiLetterLower))
            {
                throw new SourceException(file, "Bad language code \"" + language + "\"");
            }
        }

        return new BookSettings(id, languages, map.Get("webp", false), map.Get("mediumres", false), map.Get("speed", 140), map.Get<BorMap>("cover"));
    }
}
