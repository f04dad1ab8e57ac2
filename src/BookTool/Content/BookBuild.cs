namespace BookTool.Content;

/// <summary>What building one book produced: the archives by name and what the catalogue needs to know.</summary>
internal sealed class BookBuild
{
    public required BookSettings Settings { get; init; }

    /// <summary>Archive name → zip bytes.</summary>
    public Dictionary<string, byte[]> Archives { get; } = new(StringComparer.Ordinal);

    /// <summary>Language → unpacked project folders by archive name (only when asked for).</summary>
    public Dictionary<string, Dictionary<string, byte[]>> Folders { get; } = new(StringComparer.Ordinal);

    /// <summary>Language → pages in order.</summary>
    public Dictionary<string, IReadOnlyList<BookPage>> Pages { get; } = new(StringComparer.Ordinal);

    /// <summary>Picture descriptions of the source by name.</summary>
    public Dictionary<string, FabletStandartAssets.BorMap> Pictures { get; } = new(StringComparer.Ordinal);
}
