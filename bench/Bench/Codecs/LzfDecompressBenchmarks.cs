using BenchmarkDotNet.Attributes;
using Codecs;

namespace Bench.Codecs;

/// <summary>
/// Decompressing a ~3 MB project-like LZF stream in this process: our wrapper (which does not know the output
/// size, so it allocates and grows its buffer) against lzf_decompress called directly into a buffer of the
/// exact size, kept between calls. Both repeat it <see cref="Iterations"/> times per invocation.
/// </summary>
[MemoryDiagnoser]
public class LzfDecompressBenchmarks
{
    private const int Iterations = 40;

    private byte[] compressed = [];
    private byte[] output = [];

    [GlobalSetup]
    public void Setup()
    {
        CodecBenchmarkFiles files = CodecBenchmarkFiles.Instance;
        compressed = File.ReadAllBytes(files.LzfPath);
        output = new byte[files.Decompressed.Length];
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Iterations, Description = "lzf_decompress, exact buffer (same process)")]
    public unsafe long Liblzf()
    {
        long total = 0;
        fixed (byte* input = compressed)
        fixed (byte* target = output)
        {
            for (int i = 0; i < Iterations; i++)
            {
                total += NativeReference.lzf_decompress(input, (uint)compressed.Length, target, (uint)output.Length);
            }
        }

        return total;
    }

    [Benchmark(OperationsPerInvoke = Iterations, Description = "Lzf.Decompress")]
    public int Wrapper()
    {
        int total = 0;
        for (int i = 0; i < Iterations; i++)
        {
            total += Lzf.Decompress(compressed).Length;
        }

        return total;
    }
}
