using System.Runtime.CompilerServices;
using FabletStandartAssets;

namespace BookTool.Content;

/// <summary>
/// Where the maps of a read source came from: for each map the file and, for each of its keys, the line and
/// column of the key and of its value, so that a check of the read tree can point at the text to change.
/// Maps built from an included fragment point into that fragment.
/// </summary>
internal sealed class SourcePositions
{
    private readonly ConditionalWeakTable<BorMap, Places> table = new();

    /// <summary>A place in a source file; line and column count from 1.</summary>
    public readonly record struct Place(string File, int Line, int Column)
    {
        public override string ToString() => File + ":" + Line + ":" + Column;
    }

    public void Add(BorMap map, Place at, IEnumerable<(string Key, Place KeyAt, Place ValueAt)> keys)
    {
        var places = new Places(at);
        foreach (var (key, keyAt, valueAt) in keys)
        {
            places.Keys[key] = (keyAt, valueAt);
        }

        table.AddOrUpdate(map, places);
    }

    /// <summary>Gives <paramref name="merged"/> the places of <paramref name="from"/> for the keys it has from it.</summary>
    public void Merge(BorMap merged, BorMap from)
    {
        if (!table.TryGetValue(from, out Places? source))
        {
            return;
        }

        if (!table.TryGetValue(merged, out Places? target))
        {
            target = new Places(source.Map);
            table.Add(merged, target);
        }

        foreach (var (key, places) in source.Keys)
        {
            target.Keys[key] = places;
        }
    }

    /// <summary>Where the map starts, when it was read from a source.</summary>
    public Place? Of(BorMap map) => table.TryGetValue(map, out Places? p) ? p.Map : null;

    /// <summary>Where <paramref name="key"/> of the map stands, else where the map starts.</summary>
    public Place? OfKey(BorMap map, string key) =>
        table.TryGetValue(map, out Places? p) ? p.Keys.TryGetValue(key, out var k) ? k.Key : p.Map : null;

    /// <summary>Where the value of <paramref name="key"/> stands, else where the map starts.</summary>
    public Place? OfValue(BorMap map, string key) =>
        table.TryGetValue(map, out Places? p) ? p.Keys.TryGetValue(key, out var k) ? k.Value : p.Map : null;

    private sealed class Places(Place map)
    {
        public Place Map { get; } = map;

        public Dictionary<string, (Place Key, Place Value)> Keys { get; } = new(StringComparer.Ordinal);
    }
}
