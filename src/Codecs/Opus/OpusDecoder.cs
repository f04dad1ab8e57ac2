using System.Buffers;
using System.Runtime.InteropServices;

namespace Codecs.Opus;

/// <summary>
/// An Ogg Opus decoder (opusfile) producing float PCM at 48 kHz, always over the whole stream (every link of
/// a chained file). Open it from bytes (read in place), from a seekable <see cref="Stream"/> (read through
/// callbacks on whichever thread reads or seeks), or from a file path.
/// </summary>
/// <remarks>
/// Thread safety: calls are serialised by an internal lock, so the audio thread may read while another
/// thread seeks or disposes; a call made after <see cref="Dispose"/> throws <see cref="ObjectDisposedException"/>
/// rather than reaching a freed decoder. The decoder keeps one position, so readers on different threads
/// still have to agree on who moves it.
/// </remarks>
public sealed unsafe class OpusDecoder : IDisposable
{
    /// <summary>opusfile always decodes at 48 kHz, whatever rate the source was encoded from.</summary>
    public const int OutputSampleRate = 48000;

    /// <summary>The longest Opus packet, 120 ms at 48 kHz, in samples per channel.</summary>
    private const int MaxPacketFrames = 5760;

    private readonly Lock gate = new();
    private readonly OpusFileHandle file;
    private readonly OpusStreamSource? source;
    private readonly bool mixed;
    private float[]? scratch;
    private bool disposed;

    private OpusDecoder(OpusFileHandle file, OpusStreamSource? source)
    {
        this.file = file;
        this.source = source;
        IntPtr of = file.DangerousGetHandle();
        int channels = OpusNative.op_channel_count(of, OpusNative.AllLinks);
        long total = OpusNative.op_pcm_total(of, OpusNative.AllLinks);
        if (channels <= 0 || total < 0)
        {
            int code = channels <= 0 ? channels : (int)total;
            file.Dispose();
            throw new OpusException(code == 0 ? (int)OpusError.OP_EINVAL : code, source?.Failure);
        }

        mixed = !AllLinksHave(of, channels);
        Channels = mixed ? Math.Min(channels, 2) : channels;
        TotalSamples = total;
    }

    /// <summary>Channels of <see cref="Read"/>'s interleaving: the stream's, or the layout its links are mixed to.</summary>
    public int Channels { get; }

    /// <summary>Always <see cref="OutputSampleRate"/>.</summary>
    public int SampleRate => OutputSampleRate;

    /// <summary>Length of the whole stream in samples per channel.</summary>
    public long TotalSamples { get; }

    /// <summary>The next sample (per channel) <see cref="Read"/> will return.</summary>
    public long Position
    {
        get
        {
            lock (gate)
            {
                long position = OpusNative.op_pcm_tell(Live());
                return position >= 0 ? position : throw new OpusException((int)position);
            }
        }
    }

    /// <summary>
    /// Opens Ogg Opus bytes in place: they are pinned, not copied, until the decoder is disposed, so the
    /// caller must not change them meanwhile.
    /// </summary>
    /// <exception cref="OpusException">opusfile cannot open the data; the message names its error code.</exception>
    public static OpusDecoder OpenMemory(ReadOnlyMemory<byte> data)
    {
        NativeLibraryRequirement.OpusFile.EnsureLoaded();
        MemoryHandle pin = data.Pin();
        int error = 0;
        IntPtr of = OpusNative.op_open_memory((byte*)pin.Pointer, (nuint)data.Length, &error);
        if (of == IntPtr.Zero)
        {
            pin.Dispose();
            throw new OpusException(error != 0 ? error : (int)OpusError.OP_EFAULT);
        }

        return new OpusDecoder(new OpusFileHandle(of, pin, default), null);
    }

    /// <summary>
    /// Opens a seekable stream, from its current position, that opusfile reads through callbacks as it
    /// decodes (on the thread that calls <see cref="Read"/> or <see cref="Seek"/>). The stream is disposed
    /// with the decoder unless <paramref name="leaveOpen"/> is set; it must not be used elsewhere meanwhile.
    /// </summary>
    /// <exception cref="OpusException">opusfile cannot open the data, or the stream failed (inner exception).</exception>
    public static OpusDecoder OpenStream(Stream stream, bool leaveOpen = false)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!stream.CanRead || !stream.CanSeek)
        {
            throw new ArgumentException("Opus streams must be readable and seekable to know their length.", nameof(stream));
        }

        NativeLibraryRequirement.OpusFile.EnsureLoaded();
        var source = new OpusStreamSource(stream, leaveOpen);
        GCHandle handle = GCHandle.Alloc(source);
        OpusNative.OpusFileCallbacks callbacks = OpusStreamSource.Callbacks;
        int error = 0;

        IntPtr of = OpusNative.op_open_callbacks(GCHandle.ToIntPtr(handle), &callbacks, null, 0, &error);
        if (of == IntPtr.Zero)
        {
            // opusfile does not take ownership of a stream it failed to open.
            handle.Free();
            source.Close();
            throw new OpusException(error != 0 ? error : (int)OpusError.OP_EFAULT, source.Failure);
        }

        return new OpusDecoder(new OpusFileHandle(of, default, handle), source);
    }

    /// <summary>Opens an Ogg Opus file by path.</summary>
    /// <exception cref="OpusException">The file is missing or opusfile cannot open it.</exception>
    public static OpusDecoder OpenFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        NativeLibraryRequirement.OpusFile.EnsureLoaded();
        int error = 0;
        IntPtr of = OpusNative.op_open_file(path, &error);
        if (of == IntPtr.Zero)
        {
            throw new OpusException(error != 0 ? error : (int)OpusError.OP_EREAD);
        }

        return new OpusDecoder(new OpusFileHandle(of, default, default), null);
    }

    /// <summary>
    /// Decodes into <paramref name="destination"/> as <see cref="Channels"/>-interleaved floats until it is
    /// full (whole frames only) or the stream ends. Returns samples per channel; 0 at the end.
    /// Floats past the returned frames are left untouched.
    /// </summary>
    /// <exception cref="OpusException">A decoding error; frames decoded before it are already in the buffer.</exception>
    public int Read(Span<float> destination) => ReadCore(destination, stereo: false);

    /// <summary>
    /// As <see cref="Read"/>, but mixed to interleaved stereo whatever the channel count (a mono stream gives
    /// identical left and right). Returns samples per channel.
    /// </summary>
    public int ReadStereo(Span<float> destination) => ReadCore(destination, stereo: true);

    /// <summary>
    /// Moves to <paramref name="sample"/> (per channel, from 0 to <see cref="TotalSamples"/> − 1), sample-accurately.
    /// The first tens of milliseconds after a seek converge on, rather than equal bit for bit, a continuous
    /// decode: opusfile restarts the decoder with a pre-roll.
    /// </summary>
    /// <exception cref="OpusException">The position is out of range (OP_EINVAL) or the seek failed.</exception>
    public void Seek(long sample)
    {
        lock (gate)
        {
            int result = OpusNative.op_pcm_seek(Live(), sample);
            if (result < 0)
            {
                throw new OpusException(result, source?.Failure);
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            file.Dispose();
        }
    }

    private int ReadCore(Span<float> destination, bool stereo)
    {
        lock (gate)
        {
            IntPtr of = Live();
            int channels = stereo ? 2 : Channels;
            bool downmix = !stereo && mixed;
            int capacity = destination.Length / channels * channels;

            // opusfile may scribble past what it returns when it decodes straight into the caller's buffer,
            // and callers rely on the tail of their buffer staying as it was; one packet of scratch is cheap.
            scratch ??= new float[MaxPacketFrames * Math.Max(Channels, 2)];
            int written = 0;
            fixed (float* buffer = scratch)
            {
                while (written < capacity)
                {
                    int frames = downmix ? ReadMixed(of, buffer, (capacity - written) / channels)
                        : stereo ? OpusNative.op_read_float_stereo(of, buffer, Math.Min(capacity - written, scratch.Length / 2 * 2))
                        : OpusNative.op_read_float(of, buffer, Math.Min(capacity - written, scratch.Length / channels * channels), null);
                    if (frames < 0)
                    {
                        throw new OpusException(frames, source?.Failure);
                    }

                    if (frames == 0)
                    {
                        break;
                    }

                    int floats = frames * channels;
                    scratch.AsSpan(0, floats).CopyTo(destination[written..]);
                    written += floats;
                }
            }

            return written / channels;
        }
    }

    /// <summary>
    /// Reads up to <paramref name="maxFrames"/> frames of a file whose links differ in channel count, as
    /// <see cref="Channels"/> (1 or 2) channels at the start of <paramref name="buffer"/>.
    /// </summary>
    private int ReadMixed(IntPtr of, float* buffer, int maxFrames)
    {
        int room = Math.Min(maxFrames, scratch!.Length / 2) * 2;
        int frames = OpusNative.op_read_float_stereo(of, buffer, room);
        if (frames > 0 && Channels == 1)
        {
            for (int i = 0; i < frames; i++)
            {
                buffer[i] = (buffer[2 * i] + buffer[(2 * i) + 1]) * 0.5f;
            }
        }

        return frames;
    }

    private static bool AllLinksHave(IntPtr of, int channels)
    {
        int links = OpusNative.op_link_count(of);
        for (int link = 0; link < links; link++)
        {
            if (OpusNative.op_channel_count(of, link) != channels)
            {
                return false;
            }
        }

        return true;
    }

    private IntPtr Live()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return file.DangerousGetHandle();
    }
}
