using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Codecs.Opus;

/// <summary>
/// Feeds opusfile from a .NET <see cref="Stream"/> through its read, seek and tell callbacks. The callbacks
/// are static and reach this object through a GCHandle passed as opusfile's stream pointer, so there is no
/// delegate for the collector to take away while the native decoder still holds the function pointers.
/// No exception may cross back into native code: failures are kept in <see cref="Failure"/> and reported
/// to opusfile as a failed read or seek.
/// </summary>
internal sealed unsafe class OpusStreamSource(Stream stream, bool leaveOpen)
{
    private readonly Stream stream = stream;
    private readonly bool leaveOpen = leaveOpen;

    private const int SEEK_SET = 0;
    private const int SEEK_CUR = 1;
    private const int SEEK_END = 2;

    internal static OpusNative.OpusFileCallbacks Callbacks => new()
    {
        Read = &Read,
        Seek = &Seek,
        Tell = &Tell,
        Close = null,
    };

    /// <summary>The last exception the stream threw inside a callback, if any.</summary>
    public Exception? Failure { get; private set; }

    public void Close()
    {
        if (!leaveOpen)
        {
            stream.Dispose();
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Read(IntPtr self, byte* buffer, int count)
    {
        try
        {
            OpusStreamSource source = From(self);
            if (count <= 0)
            {
                return 0;
            }

            // Stream.Read returns 0 only at the end, which is what opusfile takes 0 to mean.
            return source.stream.Read(new Span<byte>(buffer, count));
        }
        catch (Exception e)
        {
            Remember(self, e);
            return -1;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Seek(IntPtr self, long offset, int whence)
    {
        try
        {
            Stream stream = From(self).stream;
            if (!stream.CanSeek)
            {
                return -1;
            }

            SeekOrigin origin = whence switch
            {
                SEEK_SET => SeekOrigin.Begin,
                SEEK_CUR => SeekOrigin.Current,
                SEEK_END => SeekOrigin.End,
                _ => throw new ArgumentOutOfRangeException(nameof(whence)),
            };
            stream.Seek(offset, origin);
            return 0;
        }
        catch (Exception e)
        {
            Remember(self, e);
            return -1;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static long Tell(IntPtr self)
    {
        try
        {
            Stream stream = From(self).stream;
            return stream.CanSeek ? stream.Position : -1;
        }
        catch (Exception e)
        {
            Remember(self, e);
            return -1;
        }
    }

    private static OpusStreamSource From(IntPtr self) => (OpusStreamSource)GCHandle.FromIntPtr(self).Target!;

    private static void Remember(IntPtr self, Exception e)
    {
        if (self != IntPtr.Zero && GCHandle.FromIntPtr(self).Target is OpusStreamSource source)
        {
            source.Failure = e;
        }
    }
}
