namespace BookTool.Content;

/// <summary>What checking one book source found: its problems, each with its place, and the component keys and action types it uses.</summary>
internal sealed class SourceReport
{
    public List<string> Problems { get; } = [];

    public SortedSet<string> Components { get; } = new(StringComparer.Ordinal);

    public SortedSet<string> Actions { get; } = new(StringComparer.Ordinal);

    /// <summary>Where each component key is first used.</summary>
    public Dictionary<string, SourcePositions.Place> ComponentPlaces { get; } = new(StringComparer.Ordinal);

    /// <summary>Where each action type is first used (the start of its record).</summary>
    public Dictionary<string, SourcePositions.Place> ActionPlaces { get; } = new(StringComparer.Ordinal);
}
