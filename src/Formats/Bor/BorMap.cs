namespace FabletStandartAssets;

/// <summary>
/// A BOR map: keys and values are <see cref="BorValue"/>s, and entries keep their insertion order, so a tree
/// built in code is written in the order it was built. Setting an existing key replaces its value in place.
/// Read entries with the typed look-ups of <see cref="HashtableExtensions"/>.
/// </summary>
public sealed class BorMap : OrderedDictionary<BorValue, BorValue>
{
    public BorMap()
    {
    }

    public BorMap(int capacity)
        : base(capacity)
    {
    }

    /// <summary>Sets <paramref name="key"/> and returns the map, for building maps in one expression.</summary>
    public BorMap With(BorValue key, BorValue value)
    {
        this[key] = value;
        return this;
    }
}
