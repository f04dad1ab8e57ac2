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
    private readonly WavWriter writer;
    private RealTimePacer pacer;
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
        writer = new WavWriter(output, AudioSystem.Channels, AudioSystem.SampleRate, floatSamples, leaveOpen);
    }

    public string Name => "wav";

    /// <summary>The file written, when the sink was made from a path.</summary>
    public string? Path { get; }

    /// <summary>True for 32-bit float samples, false for 16-bit integers (clipped to −1…1).</summary>
    public bool FloatSamples => writer.FloatSamples;

    /// <summary>Frames written so far.</summary>
    public long FramesWritten => writer.FramesWritten;

    public void Pump(AudioSystem audio, float deltaSeconds)
    {
        ArgumentNullException.ThrowIfNull(audio);
        ObjectDisposedException.ThrowIf(disposed, this);
        for (int left = pacer.FramesFor(deltaSeconds); left > 0; left -= ChunkFrames)
        {
            int n = Math.Min(left, ChunkFrames);
            Span<float> mix = buffer.AsSpan(0, n * AudioSystem.Channels);
            audio.Render(mix);
            writer.Write(mix);
            framesSinceHeader += n;
        }

        if (framesSinceHeader >= AudioSystem.SampleRate)
        {
            writer.UpdateHeader();
            framesSinceHeader = 0;
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        writer.Dispose();
    }
}
