using Platform.Audio;

namespace Platform.Tests.Audio;

/// <summary>A sink paced like the null sink that keeps every frame it pulled (interleaved stereo).</summary>
public sealed class CaptureSink : IAudioSink
{
    private RealTimePacer pacer;

    public List<float> Samples { get; } = [];

    public int Frames => Samples.Count / 2;

    public string Name => "capture";

    public bool Disposed { get; private set; }

    public float Left(int frame) => Samples[2 * frame];

    public float Right(int frame) => Samples[(2 * frame) + 1];

    public void Pump(AudioSystem audio, float deltaSeconds)
    {
        float[] buffer = new float[pacer.FramesFor(deltaSeconds) * 2];
        audio.Render(buffer);
        Samples.AddRange(buffer);
    }

    public void Dispose() => Disposed = true;
}
