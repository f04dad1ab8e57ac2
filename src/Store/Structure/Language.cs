using System.Globalization;
using FabletStandartAssets;

namespace BookStore.Structure;

/// <summary>The books and brands the catalogue offers in one interface language.</summary>
public sealed class Language
{
    /// <summary>The language code, the key under "languages".</summary>
    public string language = string.Empty;

    /// <summary>The language's books in shelf order; null when it lists none.</summary>
    public Book[]? books;

    /// <summary>The language's brands in file order; null when it lists none.</summary>
    public Brand[]? brands;

    /// <summary>Every book of the catalogue by id (shared with <see cref="Data.allBooks"/>).</summary>
    public Dictionary<int, Book> allBooks = [];

    public Language()
    {
    }

    /// <summary>Reads a language map; books go into <paramref name="allBooks"/> unless their id is already there.</summary>
    public Language(string code, BorMap map, Dictionary<int, Book> allBooks)
    {
        ArgumentNullException.ThrowIfNull(map);
        language = code ?? string.Empty;
        this.allBooks = allBooks ?? throw new ArgumentNullException(nameof(allBooks));

        if (map.Get<List<BorValue>?>("brands", null) is { Count: > 0 } brandList)
        {
            var read = new List<Brand>(brandList.Count);
            foreach (BorValue item in brandList)
            {
                if (item.TryAs<BorMap>(out BorMap? brandMap))
                {
                    read.Add(new Brand(brandMap));
                }
                else
                {
                    Platform.Core.Log.Warning("Catalogue: language " + language + " has a brand that is " + item.Kind + ", not a map; skipped");
                }
            }

            brands = [.. read];
        }

        if (map.Get<List<BorValue>?>("books", null) is { Count: > 0 } bookList)
        {
            var read = new List<Book>(bookList.Count);
            foreach (BorValue item in bookList)
            {
                if (!item.TryAs<BorMap>(out BorMap? bookMap))
                {
                    Platform.Core.Log.Warning("Catalogue: language " + language + " has a book that is " + item.Kind + ", not a map; skipped");
                    continue;
                }

                var book = new Book(bookMap, this);
                read.Add(book);
                allBooks.TryAdd(book.id, book);
            }

            books = [.. read];
        }
    }

    /// <summary>The first book of this language with the id written in <paramref name="id"/>; null when it does not parse.</summary>
    public Book? GetBookWithID(string? id) =>
        int.TryParse(id?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? GetBookWithID(n) : null;

    /// <summary>The first book of this language with <paramref name="id"/>, or null.</summary>
    public Book? GetBookWithID(int id) => books?.FirstOrDefault(b => b.id == id);
}
