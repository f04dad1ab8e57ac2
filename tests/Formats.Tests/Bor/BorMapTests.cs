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

        map["k1"] = -1;
        Assert.Throws<ArgumentException>(() => map.Add("k2", 0));
        Assert.True(map.Remove("k0"));
        Assert.False(map.Remove("k0"));
        map[7.5f] = "float key";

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
}
