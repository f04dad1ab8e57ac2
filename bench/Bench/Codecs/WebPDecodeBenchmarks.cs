using BenchmarkDotNet.Attributes;
using Codecs;

namespace Bench.Codecs;

/// <summary>Decoding a 1024x1024 lossy WebP to RGBA, against dwebp decoding the same file to RGBA.</summary>
[MemoryDiagnoser]
public class WebPDecodeBenchmarks
{
    private string path = "";

    [GlobalSetup]
    public void Setup() => path = CodecBenchmarkFiles.Instance.WebPPath;

    // Without -o dwebp decodes and writes nothing; -pam makes it decode to RGBA as we do.
    [Benchmark(Baseline = true, Description = "dwebp -pam, no output (process)")]
    public void Dwebp() => CodecBenchmarkFiles.Run("dwebp", "-quiet", path, "-pam");

    [Benchmark(Description = "WebP.DecodeRgba (file read included)")]
    public int Decode() => WebP.DecodeRgba(File.ReadAllBytes(path)).Pixels.Length;
}
