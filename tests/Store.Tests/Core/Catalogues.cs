/*
 * Builds catalogue documents for the store tests: BookMap makes one book, Root wraps the languages
 * and optional datasets, and Bytes joins both and encodes the result as the loader would read it
 * from disk or network.
 */
using FabletStandartAssets;

namespace Store.Tests.Core;

/// <summary>Small catalogue documents built in code.</summary>
public static class Catalogues
{
    public static BorMap BookMap(int id, string title, string type = "book", int imagesVersion = 1) => new()
    {
        ["id"] = id,
        ["title"] = title,
        ["version"] = 1,
        ["images_version"] = imagesVersion,
        ["project_type"] = type,
    };

    /// <summary>A catalogue with one language holding books with the given titles (ids 1, 2, …).</summary>
    public static byte[] Bytes(string language, params string[] titles)
    {
        var books = new List<BorValue>();
        for (int i = 0; i < titles.Length; i++)
        {
            // Ids follow the order of the titles, starting at 1, so two titles give books 1 and 2.
            books.Add(BookMap(i + 1, titles[i]));
        }

        return BOR.Encode(Root(new BorMap { [language] = new BorMap { ["books"] = books } }));
    }

    public static BorMap Root(BorMap languages, List<BorValue>? datasets = null)
    {
        var root = new BorMap { ["languages"] = languages };
        // Without datasets the key is left out altogether, not written as an empty list.
        if (datasets is not null)
        {
            root["datasets"] = datasets;
        }

        return root;
    }
}
