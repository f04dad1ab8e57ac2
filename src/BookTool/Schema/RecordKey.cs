namespace BookTool.Schema;

/// <summary>One key the player reads from a record or a component's settings: its kind and its default as written in the player.</summary>
internal sealed record RecordKey(string Name, ValueKind Kind, string? Default)
{
    /// <summary>Read with a typed look-up somewhere (not only tested for presence), so its kind is known.</summary>
    public bool Typed { get; init; }
}
