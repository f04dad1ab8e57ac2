using BookStore.Structure;

namespace Fuzz.Targets;

/// <summary>The store's catalogue parse: a damaged "data.bor" is refused (null, logged) or read, never a crash.</summary>
public sealed class CatalogueTarget : FuzzTarget
{
    public override string Name => "catalogue";

    public override IReadOnlyList<byte[]> Seeds(SeedCorpus corpus) => [corpus.Catalogue];

    public override string Run(byte[] input)
    {
        Data? data = Data.Parse(input);
        if (data is null)
        {
            return "refused";
        }

        // What the shelf does next: walk every language's books and images.
        int books = data.languages.Values.Sum(l => l.books?.Length ?? 0);
        return books == 0 ? "read, no books" : "read";
    }
}
