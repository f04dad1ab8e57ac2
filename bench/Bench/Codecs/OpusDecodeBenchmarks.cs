/*
 * Reads the same Opus file to its end in three ways and returns the frames counted. Setup loads
 * the bytes once for the two in-memory paths, while Streamed opens the file on each call, so its
 * time includes file access. All three decode into the one shared buffer.
 */
using BenchmarkDotNet.Attributes;
using Codecs.Opus;

namespace Bench.Codecs;

/// <summary>
/// Decoding a 30 s stereo clip in this process: the decoder opened on the bytes and through the streamed
/// (callback) path, against opusfile called directly (op_open_memory and op_read_float into the same
/// 4096-frame buffer).
/// </summary>
[MemoryDiagnoser]
public class OpusDecodeBenchmarks
{
    private readonly float[] block = new float[4096 * 2];
    private string path = "";
    private byte[] bytes = [];

    [GlobalSetup]
    public void Setup()
    {
        path = CodecBenchmarkFiles.Instance.OpusPath;
        bytes = File.ReadAllBytes(path);
    }

    [Benchmark(Baseline = true, Description = "opusfile op_read_float loop (same process)")]
    public unsafe long Opusfile()
    {
        long frames = 0;
        // opusfile reads from this memory without copying it, so the bytes must stay pinned until
        // op_free.
        fixed (byte* data = bytes)
        fixed (float* pcm = block)
        {
            int error;
            IntPtr of = NativeReference.op_open_memory(data, (nuint)bytes.Length, &error);
            int n;
            // The size passed is in floats (8192), but the result is in frames per channel. Zero
            // means the end, and a negative error code also stops the loop.
            while ((n = NativeReference.op_read_float(of, pcm, block.Length, null)) > 0)
            {
                frames += n;
            }

            NativeReference.op_free(of);
        }

        return frames;
    }

    [Benchmark(Description = "OpusDecoder.OpenMemory + Read")]
    public long InMemory()
    {
        using OpusDecoder decoder = OpusDecoder.OpenMemory(bytes);
        long frames = 0;
        int n;
        while ((n = decoder.Read(block)) > 0)
        {
            frames += n;
        }

        return frames;
    }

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
