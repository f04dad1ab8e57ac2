/*
 * Binds the part of opusfile that opens, inspects, seeks and decodes an Ogg Opus stream. One of
 * the three open functions yields the decoder pointer that the other functions take, and op_free
 * ends its life. OpusFileHandle makes that last call, and only then releases the bytes or stream
 * source the decoder reads from.
 */
using System.Runtime.InteropServices;

namespace Codecs.Opus;

internal static unsafe partial class OpusNative
{
    internal const string Library = "libopusfile.so.0";

    /// <summary>The whole stream, not one link of a chained file.</summary>
    internal const int AllLinks = -1;

    /// <summary>
    /// Returns null on failure, with the negative code in error; opusfile does not copy the bytes,
    /// so data must stay pinned until op_free.
    /// </summary>
    [LibraryImport(Library)]
    internal static partial IntPtr op_open_memory(byte* data, nuint size, int* error);

    [LibraryImport(Library)]
    internal static partial IntPtr op_open_callbacks(IntPtr stream, OpusFileCallbacks* callbacks, byte* initialData, nuint initialBytes, int* error);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial IntPtr op_open_file(string path, int* error);

    [LibraryImport(Library)]
    internal static partial void op_free(IntPtr file);

    [LibraryImport(Library)]
    internal static partial int op_channel_count(IntPtr file, int link);

    [LibraryImport(Library)]
    internal static partial int op_link_count(IntPtr file);

    [LibraryImport(Library)]
    internal static partial long op_pcm_total(IntPtr file, int link);

    [LibraryImport(Library)]
    internal static partial long op_pcm_tell(IntPtr file);

    [LibraryImport(Library)]
    internal static partial int op_pcm_seek(IntPtr file, long pcmOffset);

    /// <summary>
    /// bufferSize counts floats over all channels, but the result counts samples per channel: 960
    /// from a stereo link means 1920 floats were written.
    /// </summary>
    [LibraryImport(Library)]
    internal static partial int op_read_float(IntPtr file, float* pcm, int bufferSize, int* link);

    [LibraryImport(Library)]
    internal static partial int op_read_float_stereo(IntPtr file, float* pcm, int bufferSize);

    /// <summary>opusfile's OpusFileCallbacks; opusfile copies it during op_open_callbacks.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct OpusFileCallbacks
    {
        public delegate* unmanaged[Cdecl]<IntPtr, byte*, int, int> Read;
        public delegate* unmanaged[Cdecl]<IntPtr, long, int, int> Seek;
        public delegate* unmanaged[Cdecl]<IntPtr, long> Tell;
        public delegate* unmanaged[Cdecl]<IntPtr, int> Close;
    }
}
