using FabletStandartAssets;

namespace Fablet.Actions;

/// <summary>One outgoing edge of an action: at exit point <see cref="exitPoint"/>, invoke <see cref="inPoint"/> of action <see cref="actionId"/>.</summary>
public class Relation
{
    /// <summary>Id of the action to trigger ("action").</summary>
    public int actionId;

    /// <summary>Entry point invoked on the target ("in").</summary>
    public string? inPoint;

    /// <summary>Exit point of the source at which the relation fires ("out").</summary>
    public string? exitPoint;

    /// <summary>A relation from its record; missing entries stay empty.</summary>
    public static Relation FromRecord(BorMap record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return new Relation
        {
            actionId = record.GetInt("action", 0),
            inPoint = record.Get<string>("in"),
            exitPoint = record.Get<string>("out"),
        };
    }
}
