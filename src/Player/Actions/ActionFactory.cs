namespace Fablet.Actions;

/// <summary>
/// The action classes behind the values of a record's "type". A type whose class is not in the table yields
/// null, which the scene builder reports as "Action not found: " with the record.
/// </summary>
public static class ActionFactory
{
    // The other action families add their rows here as they are written.
    private static readonly Dictionary<string, Func<BaseAction>> Table = new(StringComparer.Ordinal)
    {
        ["Component"] = static () => new ComponentAction(),
        ["ComponentIn"] = static () => new ComponentInAction(),
        ["ComponentOut"] = static () => new ComponentOutAction(),
        ["CustomComplete"] = static () => new CustomCompleteAction(),
        ["Group"] = static () => new GroupAction(),
        ["Note"] = static () => new GroupAction(),
        ["SceneAction"] = static () => new SceneAction(),
        ["Sequence"] = static () => new SequenceAction(),
    };

    /// <summary>A new action of the class for <paramref name="type"/>, or null.</summary>
    public static BaseAction? Create(string? type) =>
        type is not null && Table.TryGetValue(type, out Func<BaseAction>? make) ? make() : null;
}
