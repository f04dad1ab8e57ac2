using System.Buffers.Binary;

namespace Platform.Audio;

/// <summary>
/// Records the mix into a RIFF WAVE file (48 kHz stereo, 32-bit float or 16-bit integer samples) at the pace of
/// the engine's frames, like <see cref="NullAudioSink"/>. The header's sizes are brought up to date about once a
/// second of sound and on <see cref="Dispose"/>, so a file cut short by a crash still opens.
/// </summary>
public sealed class WavAudioSink : IAudioSink
{
    private const int ChunkFrames = 1024;
    private readonly float[] buffer = new float[ChunkFrames * AudioSystem.Channels];
    private readonly byte[] bytes;
    private readonly Stream output;
    private readonly bool leaveOpen;
    private readonly long start;
    private RealTimePacer pacer;
    private long dataBytes;
    private long framesSinceHeader;
    private bool disposed;

    /// <summary>Creates (or replaces) the file at <paramref name="path"/>.</summary>
    public WavAudioSink(string path, bool floatSamples = true)
        : this(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), floatSamples, leaveOpen: false)
    {
        Path = path;
    }

    /// <summary>Writes to a writable, seekable stream from its current position.</summary>
    public WavAudioSink(Stream output, bool floatSamples = true, bool leaveOpen = false)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (!output.CanWrite || !output.CanSeek)
        {
            throw new ArgumentException("WAV output must be writable and seekable.", nameof(output));
        }

        this.output = output;
        this.leaveOpen = leaveOpen;
        FloatSamples = floatSamples;
        bytes = new byte[ChunkFrames * AudioSystem.Channels * BytesPerSample];
        start = output.Position;
        WriteHeader();
    }

    public string Name => "wav";

    /// <summary>The file written, when the sink was made from a path.</summary>
    public string? Path { get; }

    /// <summary>True for 32-bit float samples, false for 16-bit integers (clipped to −1…1).</summary>
    public bool FloatSamples { get; }

    /// <summary>Frames written so far.</summary>
    public long FramesWritten => dataBytes / (AudioSystem.Channels * BytesPerSample);

    private int BytesPerSample => FloatSamples ? 4 : 2;

    // Float files carry the extended format chunk and the "fact" chunk that non-PCM WAVE files require.
    private int HeaderSize => FloatSamples ? 58 : 44;

    public void Pump(AudioSystem audio, float deltaSeconds)
    {
        ArgumentNullException.ThrowIfNull(audio);
        ObjectDisposedException.ThrowIf(disposed, this);
        for (int left = pacer.FramesFor(deltaSeconds); left > 0; left -= ChunkFrames)
        {
            int n = Math.Min(left, ChunkFrames);
            Span<float> mix = buffer.AsSpan(0, n * AudioSystem.Channels);
            audio.Render(mix);
            Write(mix);
        }

        if (framesSinceHeader >= AudioSystem.SampleRate)
        {
            UpdateHeader();
        }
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
            UpdateHeader();
        }
        finally
        {
            if (!leaveOpen)
            {
                output.Dispose();
            }
        }
    }

    private void Write(ReadOnlySpan<float> samples)
    {
        Span<byte> b = bytes.AsSpan(0, samples.Length * BytesPerSample);
        if (FloatSamples)
        {
            for (int i = 0; i < samples.Length; i++)
            {
                BinaryPrimitives.WriteSingleLittleEndian(b[(i * 4)..], samples[i]);
            }
        }
        else
        {
            for (int i = 0; i < samples.Length; i++)
            {
                float scaled = MathF.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f);
                BinaryPrimitives.WriteInt16LittleEndian(b[(i * 2)..], (short)scaled);
            }
        }

        output.Write(b);
        dataBytes += b.Length;
        framesSinceHeader += samples.Length / AudioSystem.Channels;
    }

    private void UpdateHeader()
    {
        long end = output.Position;
        output.Position = start;
        WriteHeader();
        output.Position = end;
        output.Flush();
        framesSinceHeader = 0;
    }

    private void WriteHeader()
    {
        Span<byte> h = stackalloc byte[HeaderSize];
        uint data = (uint)Math.Min(dataBytes, uint.MaxValue - HeaderSize);
        int channels = AudioSystem.Channels;
        int rate = AudioSystem.SampleRate;
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], data + (uint)HeaderSize - 8);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], FloatSamples ? 18 : 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], (short)(FloatSamples ? 3 : 1));
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], rate * channels * BytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)(channels * BytesPerSample));
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], (short)(BytesPerSample * 8));
        int next = 36;
        if (FloatSamples)
        {
            BinaryPrimitives.WriteInt16LittleEndian(h[36..], 0);
            "fact"u8.CopyTo(h[38..]);
            BinaryPrimitives.WriteInt32LittleEndian(h[42..], 4);
            BinaryPrimitives.WriteUInt32LittleEndian(h[46..], data / (uint)(channels * BytesPerSample));
            next = 50;
        }

        "data"u8.CopyTo(h[next..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[(next + 4)..], data);
        output.Write(h);
    }
}
