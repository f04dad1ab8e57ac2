/*
 * Binds the libwebp calls that read a picture's header and decode its pixels. WebP.DecodeRgba
 * calls WebPGetFeaturesInternal first, so size and animation are checked before it allocates the
 * buffer that WebPDecodeRGBAInto fills.
 */
using System.Runtime.InteropServices;

namespace Codecs;

internal static unsafe partial class WebPNative
{
    internal const string Library = "libwebp.so.7";

    /// <summary>The decoder ABI this binding was written against (libwebp 1.x); libwebp checks its major byte.</summary>
    internal const int DecoderAbiVersion = 0x0209;

    /// <summary>VP8_STATUS_OK.</summary>
    internal const int StatusOk = 0;

    [LibraryImport(Library)]
    internal static partial int WebPGetFeaturesInternal(byte* data, nuint dataSize, BitstreamFeatures* features, int version);

    [LibraryImport(Library)]
    internal static partial byte* WebPDecodeRGBAInto(byte* data, nuint dataSize, byte* output, nuint outputSize, int outputStride);

    [LibraryImport(Library)]
    internal static partial int WebPGetDecoderVersion();

    /// <summary>libwebp's WebPBitstreamFeatures.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct BitstreamFeatures
    {
        public int Width;
        public int Height;
        public int HasAlpha;
        public int HasAnimation;
        public int Format;
        /// <summary>
        /// Brings the struct to the native 40 bytes (ten 4-byte fields), so libwebp's write stays
        /// inside the caller's local.
        /// </summary>
        public fixed uint Pad[5];
    }
}
