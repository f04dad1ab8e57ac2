/*
 * Checks that encoding and decoding lose nothing, and that BorValue.DeepEquals, on which the other
 * checks lean, judges correctly. RandomTrees supplies varied trees from fixed seeds; hex documents
 * cover maps whose keys are lists, maps or arrays. Results are compared by content and, after
 * encoding again, byte for byte.
 */
using FabletStandartAssets;

namespace Formats.Tests.Bor;

public class BorRoundTripTests
{
    /// <summary>
    /// Each seed is a test case of its own, so a failing one can be run again alone with the same
    /// trees.
    /// </summary>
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
            // The message gives the index as well, because the trees of one seed come from a
            // single generator: tree i can be rebuilt only after those before it.
            Assert.True(BorValue.DeepEquals(tree, back), "seed " + seed + " tree " + i);
            Assert.Equal(doc, BOR.Encode(back));
        }
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Random_trees_round_trip_through_typed_json_byte_for_byte(int seed)
    {
        // An unpaired surrogate may stand in a .NET string but is not well-formed Unicode text, so
        // the trip through JSON uses whole pairs only.
        var trees = new RandomTrees(seed, loneSurrogates: false);
        for (int i = 0; i < 5; i++)
        {
            byte[] doc = BOR.Encode(trees.Map(6));
            // Even rounds are indented and odd ones compact; white space must not change the value
            // read.
            string json = BorJson.ToJson(BOR.Decode(doc)!.Value, indented: i % 2 == 0);
            Assert.Equal(doc, BOR.Encode(BorJson.FromJson(json)));
        }
    }

    /// <summary>
    /// Decoding the hex twice gives equal keys in separate instances. BorMap finds list keys by
    /// instance, so DeepEquals cannot rely on its lookup here and has to match them by content.
    /// </summary>
    [Theory]
    [InlineData("00C1A0F8")] // { [] : null }
    [InlineData("00C1C0F8")] // { {} : null }
    [InlineData("00C1E90101F8")] // { bytes[1] : null }
    [InlineData("00C2A101F9A102FA")] // { [1] : false, [2] : true }
    [InlineData("00C2A101F9A101FA")] // { [1] : false, [1] : true }: two equal keys, each matched once
    [InlineData("00C2A101F9A101F9")]
    public void Maps_keyed_by_lists_maps_or_arrays_compare_by_content(string hex)
    {
        BorValue a = BOR.Decode(Hex.Bytes(hex))!.Value;
        BorValue b = BOR.Decode(Hex.Bytes(hex))!.Value;
        Assert.True(BorValue.DeepEquals(a, b));
        Assert.True(BorValue.DeepEquals(a, BOR.Decode(BOR.Encode(a))!.Value));
    }

    /// <summary>
    /// Both directions are compared because a one-sided search could be fooled. In the first row
    /// both entries of the right map are [1] : false, and each would find a partner in the left map
    /// if its single [1] : false could be used twice.
    /// </summary>
    [Theory]
    [InlineData("00C2A101F9A101FA", "00C2A101F9A101F9")] // same keys, values differ
    [InlineData("00C1A101F9", "00C1A102F9")] // key contents differ
    [InlineData("00C1A101F9", "00C1A101FA")] // value differs
    [InlineData("00C1A0F8", "00C100F8")] // a list key against an integer key
    public void Maps_keyed_by_lists_that_differ_compare_unequal(string left, string right)
    {
        Assert.False(BorValue.DeepEquals(BOR.Decode(Hex.Bytes(left))!.Value, BOR.Decode(Hex.Bytes(right))!.Value));
        Assert.False(BorValue.DeepEquals(BOR.Decode(Hex.Bytes(right))!.Value, BOR.Decode(Hex.Bytes(left))!.Value));
    }

    [Fact]
    public void Documents_larger_than_the_first_buffer_grow_it()
    {
        var list = new List<BorValue>();
        for (int i = 0; i < 20000; i++)
        {
            // The arrays hold 0 to 49 floats, so entries differ in size and growth can occur at
            // different points within an entry.
            list.Add(new BorMap { ["index"] = i, ["name"] = "node " + i, ["vertices"] = new float[i % 50] });
        }

        byte[] doc = BOR.Encode(list);
        // Guards the premise of the test: a more compact encoding must not let it pass without a
        // large document.
        Assert.True(doc.Length > 100_000);
        Assert.True(BorValue.DeepEquals(list, BOR.Decode(doc)!.Value));
    }
}
