using BenchmarkDotNet.Attributes;
using Codecs.Opus;

namespace Bench.Codecs;

/// <summary>Decoding a 30 s stereo clip through the streamed (callback) path, against opusdec on the same file.</summary>
[MemoryDiagnoser]
public class OpusDecodeBenchmarks
{
    private readonly float[] block = new float[4096 * 2];
    private string path = "";

    [GlobalSetup]
    public void Setup() => path = CodecBenchmarkFiles.Instance.OpusPath;

    [Benchmark(Baseline = true, Description = "opusdec --float to /dev/null (process)")]
    public void Opusdec() => CodecBenchmarkFiles.Run("opusdec", "--quiet", "--float", "--rate", "48000", path, "/dev/null");

    [Benchmark(Description = "OpusDecoder.OpenStream + Read")]
    public long Streamed()
    {
        using OpusDecoder decoder = OpusDecoder.OpenStream(File.OpenRead(path));
        long frames = 0;
        int n;
        while ((n = decoder.Read(block)) > 0)
        {
            frames += n;
        }

        return frames;
    }
}
