using System.Buffers.Binary;

namespace Platform.Audio;

/// <summary>
/// Streams interleaved float PCM into a RIFF WAVE file, as 16-bit integers (clipped to −1…1) or 32-bit floats.
/// The sizes in the header are written by <see cref="UpdateHeader"/> and when the writer is disposed, so the
/// output stream must be seekable. Used by the engine's WAV sink and by the tools that decode sound to files.
/// </summary>
public sealed class WavWriter : IDisposable
{
    private readonly Stream output;
    private readonly bool leaveOpen;
    private readonly long start;
    private byte[] conversion = [];
    private long dataBytes;
    private bool disposed;

    public WavWriter(Stream output, int channels, int sampleRate, bool floatSamples, bool leaveOpen = false)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (!output.CanSeek || !output.CanWrite)
        {
            throw new ArgumentException("WAV output must be writable and seekable.", nameof(output));
        }

        this.output = output;
        this.leaveOpen = leaveOpen;
        Channels = channels;
        SampleRate = sampleRate;
        FloatSamples = floatSamples;
        start = output.Position;
        WriteHeader();
    }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>True for 32-bit IEEE float samples, false for 16-bit integers.</summary>
    public bool FloatSamples { get; }

    /// <summary>Frames written so far.</summary>
    public long FramesWritten => dataBytes / (Channels * BytesPerSample);

    private int BytesPerSample => FloatSamples ? 4 : 2;

    // Float files carry the extended format chunk and the "fact" chunk that non-PCM WAVE files require.
    private int HeaderSize => FloatSamples ? 58 : 44;

    /// <summary>Appends interleaved samples (a whole number of frames) in the nominal range −1 to 1.</summary>
    public void Write(ReadOnlySpan<float> interleaved)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (interleaved.Length % Channels != 0)
        {
            throw new ArgumentException("Samples must be a whole number of frames.", nameof(interleaved));
        }

        int size = interleaved.Length * BytesPerSample;
        if (conversion.Length < size)
        {
            conversion = new byte[size];
        }

        Span<byte> bytes = conversion.AsSpan(0, size);
        if (FloatSamples)
        {
            for (int i = 0; i < interleaved.Length; i++)
            {
                BinaryPrimitives.WriteSingleLittleEndian(bytes[(i * 4)..], interleaved[i]);
            }
        }
        else
        {
            for (int i = 0; i < interleaved.Length; i++)
            {
                float scaled = MathF.Round(interleaved[i] * 32768f);
                short value = (short)Math.Clamp(scaled, short.MinValue, short.MaxValue);
                BinaryPrimitives.WriteInt16LittleEndian(bytes[(i * 2)..], value);
            }
        }

        output.Write(bytes);
        dataBytes += size;
    }

    /// <summary>Writes the sizes so far into the header and flushes, so that a file cut short still opens.</summary>
    public void UpdateHeader()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        RewriteHeader();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        try
        {
            RewriteHeader();
        }
        finally
        {
            if (!leaveOpen)
            {
                output.Dispose();
            }
        }
    }

    private void RewriteHeader()
    {
        long end = output.Position;
        output.Position = start;
        WriteHeader();
        output.Position = end;
        output.Flush();
    }

    private void WriteHeader()
    {
        Span<byte> h = stackalloc byte[HeaderSize];
        uint data = (uint)Math.Min(dataBytes, uint.MaxValue - HeaderSize);
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], data + (uint)HeaderSize - 8);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], FloatSamples ? 18 : 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], (short)(FloatSamples ? 3 : 1));
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], (short)Channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], SampleRate * Channels * BytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)(Channels * BytesPerSample));
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], (short)(BytesPerSample * 8));
        int next = 36;
        if (FloatSamples)
        {
            BinaryPrimitives.WriteInt16LittleEndian(h[36..], 0);
            "fact"u8.CopyTo(h[38..]);
            BinaryPrimitives.WriteInt32LittleEndian(h[42..], 4);
            BinaryPrimitives.WriteUInt32LittleEndian(h[46..], data / (uint)(Channels * BytesPerSample));
            next = 50;
        }

        "data"u8.CopyTo(h[next..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[(next + 4)..], data);
        output.Write(h);
    }
}
