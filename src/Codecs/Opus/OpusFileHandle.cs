using System.Buffers;
using System.Runtime.InteropServices;

namespace Codecs.Opus;

/// <summary>
/// Owns an OggOpusFile and whatever it reads from: the pinned bytes of an in-memory stream, or the GCHandle
/// of a callback source. Both must outlive the native decoder, so they are released only after op_free,
/// including when a forgotten decoder is finalized.
/// </summary>
internal sealed class OpusFileHandle : SafeHandle
{
    private MemoryHandle pinnedData;
    private GCHandle source;

    internal OpusFileHandle(IntPtr file, MemoryHandle pinnedData, GCHandle source)
        : base(IntPtr.Zero, ownsHandle: true)
    {
        SetHandle(file);
        this.pinnedData = pinnedData;
        this.source = source;
    }

    public override bool IsInvalid => handle == IntPtr.Zero;

    protected override bool ReleaseHandle()
    {
        OpusNative.op_free(handle);
        pinnedData.Dispose();
        if (source.IsAllocated)
        {
            (source.Target as OpusStreamSource)?.Close();
            source.Free();
        }

        return true;
    }
}
