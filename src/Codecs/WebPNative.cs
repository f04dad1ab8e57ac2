using System.Runtime.InteropServices;

namespace Codecs;

internal static unsafe partial class WebPNative
{
    internal const string Library = "libwebp.so.7";

    [LibraryImport(Library)]
    internal static partial int WebPGetInfo(byte* data, nuint dataSize, int* width, int* height);

    [LibraryImport(Library)]
    internal static partial byte* WebPDecodeRGBAInto(byte* data, nuint dataSize, byte* output, nuint outputSize, int outputStride);

    [LibraryImport(Library)]
    internal static partial int WebPGetDecoderVersion();
}
