/*
 * Binds the liblzf calls that Lzf makes on pinned buffers; a result of 0 means failure.
 */
using System.Runtime.InteropServices;

namespace Codecs;

internal static unsafe partial class LzfNative
{
    internal const string Library = "liblzf.so.1";

    /// <summary>errno values liblzf reports on Linux.</summary>
    internal const int E2BIG = 7;
    internal const int EINVAL = 22;

    /// <summary>
    /// SetLastError keeps errno for Lzf, which retries with a larger buffer only on E2BIG.
    /// </summary>
    [LibraryImport(Library, SetLastError = true)]
    internal static partial uint lzf_decompress(byte* inData, uint inLength, byte* outData, uint outLength);

    [LibraryImport(Library)]
    internal static partial uint lzf_compress(byte* inData, uint inLength, byte* outData, uint outLength);
}
