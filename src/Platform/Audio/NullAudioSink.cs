namespace Platform.Audio;

/// <summary>
/// Plays into nothing, at the pace of the engine's frames: each frame it mixes and drops the frame time's worth
/// of samples, so sounds advance and end exactly as with a sound card. The sink of headless engines and tests.
/// </summary>
public sealed class NullAudioSink : IAudioSink
{
    private const int ChunkFrames = 1024;
    private readonly float[] buffer = new float[ChunkFrames * AudioSystem.Channels];
    private RealTimePacer pacer;

    public string Name => "null";

    public void Pump(AudioSystem audio, float deltaSeconds)
    {
        ArgumentNullException.ThrowIfNull(audio);
        for (int left = pacer.FramesFor(deltaSeconds); left > 0; left -= ChunkFrames)
        {
            int n = Math.Min(left, ChunkFrames);
            audio.Render(buffer.AsSpan(0, n * AudioSystem.Channels));
        }
    }

    public void Dispose()
    {
    }
}
