using FabletStandartAssets;

namespace Formats.Tests.Bor;

public class BorRoundTripTests
{
    public static TheoryData<int> Seeds()
    {
        var seeds = new TheoryData<int>();
        for (int seed = 1; seed <= 40; seed++)
        {
            seeds.Add(seed);
        }

        return seeds;
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Random_trees_round_trip(int seed)
    {
        var trees = new RandomTrees(seed);
        for (int i = 0; i < 10; i++)
        {
            BorValue tree = trees.Map(6);
            byte[] doc = BOR.Encode(tree);
            BorValue back = BOR.Decode(doc)!.Value;
            Assert.True(BorValue.DeepEquals(tree, back), "seed " + seed + " tree " + i);
            Assert.Equal(doc, BOR.Encode(back));
        }
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Random_trees_round_trip_through_typed_json_byte_for_byte(int seed)
    {
        var trees = new RandomTrees(seed, loneSurrogates: false);
        for (int i = 0; i < 5; i++)
        {
            byte[] doc = BOR.Encode(trees.Map(6));
            string json = BorJson.ToJson(BOR.Decode(doc)!.Value, indented: i % 2 == 0);
            Assert.Equal(doc, BOR.Encode(BorJson.FromJson(json)));
        }
    }

    [Fact]
    public void Documents_larger_than_the_first_buffer_grow_it()
    {
        var list = new List<BorValue>();
        for (int i = 0; i < 20000; i++)
        {
            list.Add(new BorMap { ["index"] = i, ["name"] = "node " + i, ["vertices"] = new float[i % 50] });
        }

        byte[] doc = BOR.Encode(list);
        Assert.True(doc.Length > 100_000);
        Assert.True(BorValue.DeepEquals(list, BOR.Decode(doc)!.Value));
    }
}
