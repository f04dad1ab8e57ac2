namespace BookTool.Schema;

/// <summary>
/// What the player reads for one component key or action type: the class behind it, what its documentation says
/// it does, the keys of its record and, for actions, the entry points it understands and the exit points it fires.
/// </summary>
internal sealed class TypeSchema
{
    public required string Name { get; init; }

    public required string ClassName { get; init; }

    public required bool IsAction { get; init; }

    /// <summary>The class's documentation summary, as plain text.</summary>
    public string Summary { get; set; } = string.Empty;

    /// <summary>Keys read from the record itself, by name.</summary>
    public SortedDictionary<string, RecordKey> Keys { get; } = new(StringComparer.Ordinal);

    /// <summary>Keys read from maps nested in the record (styles, frames, timings …).</summary>
    public SortedSet<string> NestedKeys { get; } = new(StringComparer.Ordinal);

    public SortedSet<string> EntryPoints { get; } = new(StringComparer.Ordinal);

    public SortedSet<string> ExitPoints { get; } = new(StringComparer.Ordinal);

    /// <summary>It takes entry names the player cannot list (names from the record, say).</summary>
    public bool OpenEntries { get; set; }

    /// <summary>It fires exit points whose names the player computes (event names from the record, say).</summary>
    public bool OpenExits { get; set; }

    /// <summary>
    /// It takes maps keyed by a language code (or "default") that the player reads in place of the record's own
    /// keys for readers of that language.
    /// </summary>
    public bool ByLanguage { get; set; }

    /// <summary>Whether <paramref name="key"/> is read anywhere in the record.</summary>
    public bool Knows(string key) => Keys.ContainsKey(key) || NestedKeys.Contains(key);
}
