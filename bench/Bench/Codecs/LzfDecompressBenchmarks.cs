using BenchmarkDotNet.Attributes;
using Codecs;

namespace Bench.Codecs;

/// <summary>
/// Decompressing a ~3 MB project-like LZF stream: our wrapper (which does not know the output size) against
/// a C loop calling liblzf with the exact size. Both repeat it <see cref="Iterations"/> times per invocation
/// so the C program's start-up is spread thin.
/// </summary>
[MemoryDiagnoser]
public class LzfDecompressBenchmarks
{
    private const int Iterations = 40;

    private byte[] compressed = [];
    private string size = "";

    [GlobalSetup]
    public void Setup()
    {
        CodecBenchmarkFiles files = CodecBenchmarkFiles.Instance;
        compressed = File.ReadAllBytes(files.LzfPath);
        size = files.Decompressed.Length.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Iterations, Description = "C loop over lzf_decompress (process)")]
    public void LiblzfC()
    {
        CodecBenchmarkFiles files = CodecBenchmarkFiles.Instance;
        CodecBenchmarkFiles.Run(files.LzfLoopPath, files.LzfPath, size, Iterations.ToString(System.Globalization.CultureInfo.InvariantCulture));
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
