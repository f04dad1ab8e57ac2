using BenchmarkDotNet.Attributes;
using Codecs;

namespace Bench.Codecs;

/// <summary>
/// Decoding a 1024x1024 lossy WebP to RGBA in this process: our wrapper (features read first, pixels written
/// into a managed array) against libwebp's own WebPDecodeRGBA on the same bytes.
/// </summary>
[MemoryDiagnoser]
public class WebPDecodeBenchmarks
{
    private byte[] bytes = [];

    [GlobalSetup]
    public void Setup() => bytes = File.ReadAllBytes(CodecBenchmarkFiles.Instance.WebPPath);

    [Benchmark(Baseline = true, Description = "libwebp WebPDecodeRGBA + WebPFree (same process)")]
    public unsafe int Libwebp()
    {
        fixed (byte* data = bytes)
        {
            int width;
            int height;
            byte* pixels = NativeReference.WebPDecodeRGBA(data, (nuint)bytes.Length, &width, &height);
            NativeReference.WebPFree(pixels);
            return width * height * 4;
        }
    }

    [Benchmark(Description = "WebP.DecodeRgba")]
    public int Decode() => WebP.DecodeRgba(bytes).Pixels.Length;
}
