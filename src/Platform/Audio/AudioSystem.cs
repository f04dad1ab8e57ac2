using Platform.Core;

namespace Platform.Audio;

/// <summary>
/// The engine's software mixer: every playing <see cref="AudioSource"/> is resampled to 48 kHz stereo, scaled by
/// its volume and mixer groups, and summed into what the <see cref="Sink"/> pulls. The frames mixed are the sample
/// clock: sources advance, end and report their position by it alone.
/// </summary>
/// <remarks>
/// The engine pumps the sink once per frame at the start of <see cref="Engine.Step"/>, before anything else of
/// the frame runs, and the frame loop pumps it between frames (<see cref="Engine.PumpAudio"/>) while no frame
/// is drawn, so that the time that passed is mixed with the state the previous frame left and Update sees
/// the sounds where the clock has brought them. Every sink in this repository mixes on the main thread; the
/// device sink buffers ahead and hands samples to the sound card's thread. Streamed clips' callbacks therefore run
/// on the main thread during that pump.
/// </remarks>
public sealed class AudioSystem : IDisposable
{
    /// <summary>The mix's sample rate.</summary>
    public const int SampleRate = 48000;

    /// <summary>The mix's channels (interleaved left, right).</summary>
    public const int Channels = 2;

    // Sources see gain and end-of-clip changes at this granularity within one pump.
    private const int ChunkFrames = 512;

    private readonly List<AudioSource> playing = [];
    private AudioSource[] snapshot = [];
    private float masterVolume = 1f;
    private bool disposed;

    internal AudioSystem(IAudioSink sink)
    {
        Sink = sink;
    }

    /// <summary>Where the mix goes.</summary>
    public IAudioSink Sink { get; private set; }

    /// <summary>Frames mixed since the engine started: the sample clock.</summary>
    public long FramesMixed { get; private set; }

    /// <summary>The sample clock in seconds.</summary>
    public double dspTime => (double)FramesMixed / SampleRate;

    /// <summary>Factor on the whole mix, 0 or more (1 by default).</summary>
    public float volume
    {
        get => masterVolume;
        set => masterVolume = float.IsNaN(value) || value < 0f ? 0f : value;
    }

    /// <summary>Sources that are playing or paused.</summary>
    public int ActiveSourceCount => playing.Count;

    /// <summary>True when a sound came to its end since the frame began: the frame loop steps to let the world see it.</summary>
    public bool SourceEndedSinceFrame { get; internal set; }

    /// <summary>
    /// Mixes the next <c>destination.Length / 2</c> frames into <paramref name="destination"/> (interleaved stereo,
    /// overwritten) and advances the sample clock by as many. For sinks.
    /// </summary>
    public void Render(Span<float> destination)
    {
        int frames = destination.Length / Channels;
        destination.Clear();
        for (int at = 0; at < frames; at += ChunkFrames)
        {
            int n = Math.Min(ChunkFrames, frames - at);
            Span<float> mix = destination.Slice(at * Channels, n * Channels);
            MixChunk(mix, n);
            if (masterVolume != 1f)
            {
                foreach (ref float s in mix)
                {
                    s *= masterVolume;
                }
            }

            FramesMixed += n;
        }
    }

    /// <summary>Closes the sink. Called by the engine at shutdown.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        foreach (AudioSource s in playing.ToArray())
        {
            s.Stop();
        }

        try
        {
            Sink.Dispose();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Closing the " + Sink.Name + " audio sink");
        }
    }

    internal void Advance(float deltaSeconds)
    {
        if (disposed)
        {
            return;
        }

        try
        {
            Sink.Pump(this, deltaSeconds);
        }
        catch (Exception e)
        {
            // A broken device must not take the frame loop or the sounds' clock with it.
            Log.Exception(e, "The " + Sink.Name + " audio sink failed; sound goes on without output");
            IAudioSink broken = Sink;
            Sink = new NullAudioSink();
            try
            {
                broken.Dispose();
            }
            catch (Exception inner)
            {
                Log.Exception(inner, "Closing the " + broken.Name + " audio sink");
            }

            // The frame's time still passes for the sounds.
            Sink.Pump(this, deltaSeconds);
        }
    }

    internal void Add(AudioSource source)
    {
        if (!playing.Contains(source))
        {
            playing.Add(source);
        }
    }

    internal void Remove(AudioSource source) => playing.Remove(source);

    private void MixChunk(Span<float> mix, int frames)
    {
        int count = playing.Count;
        if (count == 0)
        {
            return;
        }

        if (snapshot.Length < count)
        {
            snapshot = new AudioSource[Math.Max(count, snapshot.Length * 2)];
        }

        // A streamed clip's reader may start or stop sources while the chunk is mixed.
        playing.CopyTo(snapshot);
        for (int i = 0; i < count; i++)
        {
            AudioSource source = snapshot[i];
            snapshot[i] = null!;
            bool keep;
            try
            {
                keep = source.Mix(mix, frames);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Mixing the audio source on \"" + source.name + "\"");
                source.Stop();
                keep = false;
            }

            if (!keep)
            {
                playing.Remove(source);
                SourceEndedSinceFrame = true;
            }
        }
    }
}
