using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using FabletStandartAssets;
using MessagePack;

namespace Bench.Formats;

/// <summary>
/// BOR against MessagePack-CSharp's untyped model on the same 40-page book document, in the same process. The
/// MessagePack side gets its typed arrays as packed binaries (see <see cref="BookDocument.ToMessagePackTree"/>),
/// so both decoders copy each array in one piece; the rest of the tree (maps, lists, strings, numbers) is the
/// same values in both.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class BorBenchmarks
{
    private static readonly MessagePackSerializerOptions Options = MessagePackSerializerOptions.Standard;

    private BorMap tree = null!;
    private byte[] borBytes = null!;
    private object messagePackTree = null!;
    private byte[] messagePackBytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        tree = BookDocument.Create();
        borBytes = BOR.Encode(tree);
        messagePackTree = BookDocument.ToMessagePackTree(tree)!;
        messagePackBytes = MessagePackSerializer.Serialize(messagePackTree, Options);
        Console.WriteLine("// BOR document: " + borBytes.Length + " bytes; MessagePack: " + messagePackBytes.Length + " bytes");
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Decode")]
    public object? MessagePack_Decode() => MessagePackSerializer.Deserialize<object>(messagePackBytes, Options);

    [Benchmark, BenchmarkCategory("Decode")]
    public BorValue? Bor_Decode() => BOR.Decode(borBytes);

    [Benchmark(Baseline = true), BenchmarkCategory("Encode")]
    public byte[] MessagePack_Encode() => MessagePackSerializer.Serialize(messagePackTree, Options);

    [Benchmark, BenchmarkCategory("Encode")]
    public byte[] Bor_Encode() => BOR.Encode(tree);
}
