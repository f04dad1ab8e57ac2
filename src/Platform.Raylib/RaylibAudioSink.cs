using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Platform.Audio;
using Platform.Core;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Platform.Raylib;

/// <summary>
/// Plays the mix on the sound card through a Raylib audio stream (48 kHz, 32-bit float, stereo).
/// </summary>
/// <remarks>
/// The mixer stays on the main thread: each frame <see cref="Pump"/> tops a ring buffer up to
/// <see cref="LeadFrames"/> frames ahead, and the device thread's stream callback only copies out of it under a
/// lock held for one copy. The frames the device takes thus drive the sample clock, and a main-thread hitch
/// shorter than the lead goes unheard; a longer one is heard as a gap (counted in <see cref="UnderrunFrames"/>),
/// never as sounds running ahead of the clock.
/// </remarks>
public sealed unsafe class RaylibAudioSink : IAudioSink
{
    /// <summary>How far the mix runs ahead of the device: about 85 ms, the latency of every sound.</summary>
    public const int LeadFrames = 4096;

    private const int RingFrames = 16384;
    private const int Channels = AudioSystem.Channels;

    // The stream callback carries no user pointer; there is one audio device per process.
    private static volatile RaylibAudioSink? active;

    private readonly Lock gate = new();
    private readonly float[] ring = new float[RingFrames * Channels];
    private readonly float[] scratch = new float[LeadFrames * Channels];
    private AudioStream stream;
    private int readFrame;
    private int buffered;
    private long underruns;
    private bool disposed;

    private RaylibAudioSink()
    {
    }

    public string Name => "raylib";

    /// <summary>Frames of silence the device had to play because the mix was late.</summary>
    public long UnderrunFrames
    {
        get
        {
            lock (gate)
            {
                return underruns;
            }
        }
    }

    /// <summary>
    /// Opens the default sound card, or, when there is none (or Raylib's audio cannot start), logs why and returns
    /// a <see cref="NullAudioSink"/> so that sounds still play and end on time.
    /// </summary>
    public static IAudioSink OpenOrFallback()
    {
        if (active is not null)
        {
            Log.Warning("The sound card is already open; this engine's sound goes to the null sink");
            return new NullAudioSink();
        }

        try
        {
            RL.InitAudioDevice();
            if (!RL.IsAudioDeviceReady())
            {
                Log.Warning("No audio device; sound is mixed but not heard");
                return new NullAudioSink();
            }

            var sink = new RaylibAudioSink();
            sink.stream = RL.LoadAudioStream((uint)AudioSystem.SampleRate, 32, Channels);
            if (!RL.IsAudioStreamValid(sink.stream))
            {
                RL.CloseAudioDevice();
                Log.Warning("The audio device refused a 48 kHz float stereo stream; sound is mixed but not heard");
                return new NullAudioSink();
            }

            active = sink;
            RL.SetAudioStreamCallback(sink.stream, &Fill);
            RL.PlayAudioStream(sink.stream);
            Log.Info("Audio device open: 48000 Hz stereo, " + (LeadFrames * 1000 / AudioSystem.SampleRate) + " ms ahead");
            return sink;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning("Raylib audio is not available (" + e.Message + "); sound is mixed but not heard");
            return new NullAudioSink();
        }
    }

    public void Pump(AudioSystem audio, float deltaSeconds)
    {
        ArgumentNullException.ThrowIfNull(audio);
        if (disposed)
        {
            return;
        }

        int want;
        lock (gate)
        {
            want = LeadFrames - buffered;
        }

        if (want <= 0)
        {
            return;
        }

        // Mixing, and the streamed clips' decoding with it, runs outside the lock the device thread waits on.
        Span<float> mix = scratch.AsSpan(0, want * Channels);
        audio.Render(mix);
        lock (gate)
        {
            int writeFrame = (readFrame + buffered) % RingFrames;
            int first = Math.Min(want, RingFrames - writeFrame);
            mix[..(first * Channels)].CopyTo(ring.AsSpan(writeFrame * Channels));
            mix[(first * Channels)..].CopyTo(ring);
            buffered += want;
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        RL.StopAudioStream(stream);
        active = null;
        RL.UnloadAudioStream(stream);
        RL.CloseAudioDevice();
    }

    // Runs on the device thread: no allocation, no logging, one short lock.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * Channels);
        RaylibAudioSink? sink = active;
        if (sink is null)
        {
            output.Clear();
            return;
        }

        sink.Drain(output);
    }

    private void Drain(Span<float> output)
    {
        int frames = output.Length / Channels;
        lock (gate)
        {
            int n = Math.Min(frames, buffered);
            int first = Math.Min(n, RingFrames - readFrame);
            ring.AsSpan(readFrame * Channels, first * Channels).CopyTo(output);
            ring.AsSpan(0, (n - first) * Channels).CopyTo(output[(first * Channels)..]);
            readFrame = (readFrame + n) % RingFrames;
            buffered -= n;
            underruns += frames - n;
            output[(n * Channels)..].Clear();
        }
    }
}
