/*
 * Checks that BorMap behaves as a dictionary that remembers insertion order, whatever kinds its
 * keys have. Both tests run with a few entries and with 40 or more, so that lookup and order are
 * held to the same rules at either size.
 */
using FabletStandartAssets;

namespace Formats.Tests.Bor;

public class BorMapTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(40)]
    public void Entries_keep_order_through_replace_and_remove(int size)
    {
        var map = new BorMap();
        for (int i = 0; i < size; i++)
        {
            map["k" + i] = i;
        }

        // Replacing a value keeps the entry's place, so once k0 is removed k1 stands at index 0.
        map["k1"] = -1;
        Assert.Throws<ArgumentException>(() => map.Add("k2", 0));
        Assert.True(map.Remove("k0"));
        Assert.False(map.Remove("k0"));
        map[7.5f] = "float key";

        // One entry left (k0) and one came (7.5f), so the count is back at size.
        Assert.Equal(size, map.Count);
        Assert.Equal("k1", map.GetAt(0).Key.AsString);
        Assert.Equal(-1, map["k1"].AsInt);
        Assert.Equal(size - 1, map.GetInt("k" + (size - 1), 0));
        Assert.False(map.ContainsKey("k0"));
        Assert.Equal("float key", map[7.5f].AsString);
        Assert.False(map.ContainsKey(7));
        Assert.Throws<KeyNotFoundException>(() => map["absent"]);
        Assert.Equal(map.Keys, map.Select(e => e.Key));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(40)]
    public void Keys_of_every_kind_are_found_beside_strings(int fillers)
    {
        var list = new List<BorValue> { 1 };
        var map = new BorMap();
        for (int i = 0; i < fillers; i++)
        {
            map["f" + i] = i;
        }

        map[BorValue.Null] = "null";
        map[list] = "list";
        map[new System.Numerics.Vector3(1, 2, 3)] = "vector";
        map[7] = "int";
        map[new string('k', 3)] = "string";

        // A key equal by content but another instance, and keys that only look alike.
        Assert.Equal("string", map[new string('k', 3)].AsString);
        Assert.Equal("null", map[BorValue.Null].AsString);
        Assert.Equal("list", map[list].AsString);
        // A list key is matched by instance, so an equal list in another object is not found,
        // while the vector below is matched by value.
        Assert.False(map.ContainsKey(new List<BorValue> { 1 }));
        Assert.Equal("vector", map[new System.Numerics.Vector3(1, 2, 3)].AsString);
        Assert.Equal("int", map[7].AsString);
        Assert.False(map.ContainsKey("7"));
        // The kind is part of the key: integer 7 is found neither as the string "7" nor as the
        // float 7.
        Assert.False(map.ContainsKey(7f));

        map[7] = "seven";
        Assert.Equal(fillers + 5, map.Count);
        Assert.Equal([BorKind.Null, BorKind.List, BorKind.Vector3, BorKind.Integer, BorKind.String], map.Keys.Skip(fillers).Select(k => k.Kind));
        Assert.Equal("seven", map.GetAt(fillers + 3).Value.AsString);
        Assert.True(map.Remove(list));
        // Removal closes the gap: the list stood at fillers + 1, and the vector moves down from
        // fillers + 2 into its place.
        Assert.Equal("vector", map.GetAt(fillers + 1).Value.AsString);
    }
}
