using System.Runtime.InteropServices;

namespace Bench.Codecs;

/// <summary>
/// The codec libraries called directly, with nothing of ours in between: the reference side of the codec
/// benchmarks, doing the same work in the same process as the wrappers it is compared with.
/// </summary>
internal static unsafe partial class NativeReference
{
    [LibraryImport("liblzf.so.1")]
    public static partial uint lzf_decompress(byte* input, uint inputLength, byte* output, uint outputLength);

    [LibraryImport("libwebp.so.7")]
    public static partial byte* WebPDecodeRGBA(byte* data, nuint size, int* width, int* height);

    [LibraryImport("libwebp.so.7")]
    public static partial void WebPFree(void* pointer);

    [LibraryImport("libopusfile.so.0")]
    public static partial IntPtr op_open_memory(byte* data, nuint size, int* error);

    [LibraryImport("libopusfile.so.0")]
    public static partial int op_read_float(IntPtr file, float* pcm, int bufferSize, int* link);

    [LibraryImport("libopusfile.so.0")]
    public static partial void op_free(IntPtr file);
}
