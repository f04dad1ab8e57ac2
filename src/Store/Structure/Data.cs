using System.Globalization;
using FabletStandartAssets;
using Platform.Core;

namespace BookStore.Structure;

/// <summary>The content catalogue read from "data.bor": languages with their books and brands, and catalogue images.</summary>
public sealed class Data
{
    /// <summary>One entry per language code.</summary>
    public Dictionary<string, Language> languages = new(StringComparer.Ordinal);

    /// <summary>Every book by id across languages; the first book seen with an id wins.</summary>
    public Dictionary<int, Book> allBooks = [];

    /// <summary>Catalogue images by their <see cref="Image.Path"/>; the first image seen with a path wins.</summary>
    public Dictionary<string, Image> images = new(StringComparer.Ordinal);

    /// <summary>
    /// Reads a catalogue document. Null (with the reason logged) when the buffer is not a BOR document, its root
    /// is not a map, "languages" is not a map of string codes to maps, or a value has a kind that the schema forbids.
    /// </summary>
    public static Data? Parse(byte[]? bytes)
    {
        BorValue? root;
        try
        {
            root = BOR.Decode(bytes);
        }
        catch (BorFormatException e)
        {
            Log.Error("Catalogue: not a BOR document: " + e.Message);
            return null;
        }

        if (root is not { } rootValue || !rootValue.TryAs<BorMap>(out BorMap? rootMap))
        {
            Log.Error("Catalogue: the document root is not a map");
            return null;
        }

        if (rootMap.Get<BorMap?>("languages", null) is not { } languageMaps)
        {
            Log.Error("Catalogue: \"languages\" is missing or not a map");
            return null;
        }

        var data = new Data();
        try
        {
            foreach (KeyValuePair<BorValue, BorValue> entry in languageMaps)
            {
                if (!entry.Key.TryAs<string>(out string? code) || !entry.Value.TryAs<BorMap>(out BorMap? languageMap))
                {
                    Log.Error("Catalogue: language " + entry.Key + " is not a string code with a map; catalogue rejected");
                    return null;
                }

                data.languages[code] = new Language(code, languageMap, data.allBooks);
            }

            if (rootMap.Get<List<BorValue>?>("datasets", null) is { } datasets)
            {
                foreach (BorValue item in datasets)
                {
                    if (!item.TryAs<BorMap>(out BorMap? dataset))
                    {
                        continue;
                    }

                    string path = dataset.Get("path", string.Empty);
                    if (path.Length == 0 || dataset.Get<List<BorValue>?>("images", null) is not { } imageList)
                    {
                        continue;
                    }

                    foreach (BorValue imageItem in imageList)
                    {
                        if (!imageItem.TryAs<BorMap>(out BorMap? imageMap))
                        {
                            Log.Warning("Catalogue: dataset " + path + " has an image that is " + imageItem.Kind + ", not a map; skipped");
                            continue;
                        }

                        var image = new Image(path, imageMap);
                        data.images.TryAdd(image.Path, image);
                    }
                }
            }
        }
        catch (InvalidCastException e)
        {
            Log.Error("Catalogue: " + e.Message + "; catalogue rejected");
            return null;
        }

        return data;
    }

    /// <summary>The language of the current interface language, or null when the catalogue has none for it.</summary>
    public Language? CurrentLangData() => languages.GetValueOrDefault(Preferences.Language);

    /// <summary>The book whose id is written in <paramref name="id"/>; null for empty or unparsable text.</summary>
    public Book? GetBookWithID(string? id) =>
        !string.IsNullOrEmpty(id) && int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? GetBookWithID(n) : null;

    public Book? GetBookWithID(int id) => allBooks.GetValueOrDefault(id);

    /// <summary>The first book, over languages and their books in order, with this sync id; null for an empty one.</summary>
    public Book? GetBookWithSyncId(string? syncId)
    {
        if (string.IsNullOrEmpty(syncId))
        {
            return null;
        }

        foreach (Language language in languages.Values)
        {
            if (language.books?.FirstOrDefault(b => b.syncId == syncId) is { } book)
            {
                return book;
            }
        }

        return null;
    }
}
