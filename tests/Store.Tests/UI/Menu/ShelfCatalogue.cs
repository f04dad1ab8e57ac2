/*
 * Builds a catalogue in memory and encodes it as BOR bytes for a server file or a packaged copy.
 * Add, Brand and Books fill per-language lists and return the same instance for chaining; Bytes
 * then wraps those lists under a languages map. Ids are not checked for duplicates.
 */
using FabletStandartAssets;

namespace Store.Tests.UI.Menu;

/// <summary>Catalogue documents for shelf tests, built in code as BOR.</summary>
public sealed class ShelfCatalogue
{
    private readonly Dictionary<string, (List<BorValue> Books, List<BorValue> Brands)> languages = [];

    /// <summary>Adds a title; a positive <paramref name="order"/> makes it a "top" title.</summary>
    public ShelfCatalogue Add(string language, int id, string title, string type = "book", int order = 0, int screens = 0, int brand = 0, string description = "")
    {
        // The version and images_version values differ on purpose of telling them apart: a cover
        // request must carry 3, not 1.
        var map = new BorMap
        {
            ["id"] = id,
            ["title"] = title,
            ["description"] = description,
            ["version"] = 1,
            ["images_version"] = 3,
            ["project_type"] = type,
            ["screens_count"] = screens,
            ["brand"] = brand,
        };
        // With an order of 0 or less both keys are left out, so the title is an ordinary one.
        if (order > 0)
        {
            map["keywords"] = "top";
            map["order"] = order;
        }

        Language(language).Books.Add(map);
        return this;
    }

    public ShelfCatalogue Brand(string language, int id, string name)
    {
        Language(language).Brands.Add(new BorMap { ["id"] = id, ["name"] = name });
        return this;
    }

    /// <summary><paramref name="count"/> books "Book 1" … in <paramref name="language"/>, ids from <paramref name="firstId"/>.</summary>
    public ShelfCatalogue Books(string language, int count, int firstId = 1)
    {
        for (int i = 0; i < count; i++)
        {
            // Id and title share the number: a count of 2 from firstId 5 gives Book 5 and Book 6.
            Add(language, firstId + i, "Book " + (firstId + i));
        }

        return this;
    }

    public byte[] Bytes()
    {
        var root = new BorMap();
        foreach ((string code, (List<BorValue> books, List<BorValue> brands)) in languages)
        {
            var map = new BorMap();
            // An empty list leaves its key out, so a language with brands alone has no books key.
            if (brands.Count > 0)
            {
                map["brands"] = brands;
            }

            if (books.Count > 0)
            {
                map["books"] = books;
            }

            root[code] = map;
        }

        return BOR.Encode(new BorMap { ["languages"] = root });
    }

    private (List<BorValue> Books, List<BorValue> Brands) Language(string code)
    {
        // Creates the lists on first use, so books and brands can be added in either order.
        if (!languages.TryGetValue(code, out var lists))
        {
            lists = ([], []);
            languages[code] = lists;
        }

        return lists;
    }
}
