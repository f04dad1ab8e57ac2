using Platform.Core;

namespace Platform.Audio;

/// <summary>
/// Changes the speed of a sound without changing its pitch, through the SoundTouch library: frames of a clip go
/// in at the clip's rate, frames at the mix rate come out, <see cref="Tempo"/> × <see cref="Rate"/> times fewer
/// of them. Used by an <see cref="AudioSource"/> whose <see cref="AudioSource.tempo"/> is not 1.
/// </summary>
/// <remarks>
/// The WSOLA stage is set to short sequences and a short seek window: speech stays clear and a sound in the
/// input comes out within a few milliseconds of where the tempo puts it, which keeps word highlighting that
/// follows the stretched clock on its words. Without the library the stretch is not available
/// (<see cref="Create"/> returns null) and a note is logged once.
/// </remarks>
public sealed class TimeStretch : IDisposable
{
    private const int SequenceMs = 20;

    // Slowed down, a sequence is heard for longer than it lasts in the input: shorter ones keep words on time.
    private const int SlowSequenceMs = 10;
    private const int SeekWindowMs = 6;
    private const int OverlapMs = 5;

    private static bool? available;

    /// <summary>Length of one stretch sequence at <paramref name="tempo"/>, in seconds of input.</summary>
    public static double SequenceSecondsAt(float tempo) => (tempo < 1f ? SlowSequenceMs : SequenceMs) / 1000d;

    /// <summary>
    /// How far what is heard sits ahead of where the tempo alone puts it, in seconds of input (negative: behind).
    /// Each stretch sequence replays its stretch of input at the input's own speed. Slowed down, a sequence
    /// starts where the tempo has got to and runs ahead of it: up to a whole sequence's worth of (1 − tempo).
    /// Sped up, the sequences leave input out between them, and a sound starting there is heard when the next
    /// sequence begins: on average half a sequence's step behind, (tempo − 1) times over.
    /// </summary>
    public static double HeardLeadSecondsAt(float tempo) => tempo < 1f
        ? SequenceSecondsAt(tempo) * (1d - tempo)
        : -((SequenceMs - OverlapMs) / 2000d) * (tempo - 1d);

    private IntPtr handle;
    private float tempo = 1f;
    private float rate = 1f;

    private TimeStretch(IntPtr handle, int channels, int sampleRate)
    {
        this.handle = handle;
        Channels = channels;
        SampleRate = sampleRate;
        SoundTouchNative.soundtouch_setChannels(handle, (uint)channels);
        SoundTouchNative.soundtouch_setSampleRate(handle, (uint)sampleRate);
        SoundTouchNative.soundtouch_setSetting(handle, SoundTouchNative.SETTING_SEQUENCE_MS, SequenceMs);
        SoundTouchNative.soundtouch_setSetting(handle, SoundTouchNative.SETTING_SEEKWINDOW_MS, SeekWindowMs);
        SoundTouchNative.soundtouch_setSetting(handle, SoundTouchNative.SETTING_OVERLAP_MS, OverlapMs);
        SoundTouchNative.soundtouch_setSetting(handle, SoundTouchNative.SETTING_USE_QUICKSEEK, 0);
    }

    ~TimeStretch() => Release();

    /// <summary>Whether the SoundTouch library could be loaded.</summary>
    public static bool IsAvailable
    {
        get
        {
            available ??= Probe();
            return available.Value;
        }
    }

    /// <summary>Interleaved channels in and out.</summary>
    public int Channels { get; }

    /// <summary>Sample rate of the input.</summary>
    public int SampleRate { get; }

    /// <summary>Speed factor that keeps the pitch (2 plays twice as fast).</summary>
    public float Tempo
    {
        get => tempo;
        set
        {
            if (value != tempo && value > 0f)
            {
                tempo = value;
                SoundTouchNative.soundtouch_setTempo(handle, value);
                SoundTouchNative.soundtouch_setSetting(handle, SoundTouchNative.SETTING_SEQUENCE_MS, (int)Math.Round(SequenceSecondsAt(value) * 1000d));
            }
        }
    }

    /// <summary>Speed factor that moves the pitch with it (resampling from the input rate to the mix rate).</summary>
    public float Rate
    {
        get => rate;
        set
        {
            if (value != rate && value > 0f)
            {
                rate = value;
                SoundTouchNative.soundtouch_setRate(handle, value);
            }
        }
    }

    /// <summary>A stretch for <paramref name="channels"/> channels at <paramref name="sampleRate"/>, or null without the library.</summary>
    public static TimeStretch? Create(int channels, int sampleRate)
    {
        if (!IsAvailable || channels < 1 || sampleRate < 1)
        {
            return null;
        }

        IntPtr h = SoundTouchNative.soundtouch_createInstance();
        return h == IntPtr.Zero ? null : new TimeStretch(h, channels, sampleRate);
    }

    /// <summary>Hands <paramref name="frames"/> (interleaved, a whole number of frames) to the stretch.</summary>
    public unsafe void Put(ReadOnlySpan<float> frames)
    {
        int count = frames.Length / Channels;
        if (count == 0 || handle == IntPtr.Zero)
        {
            return;
        }

        fixed (float* p = frames)
        {
            SoundTouchNative.soundtouch_putSamples(handle, p, (uint)count);
        }
    }

    /// <summary>Takes up to <c>destination.Length / Channels</c> finished frames; the count taken.</summary>
    public unsafe int Receive(Span<float> destination)
    {
        int max = destination.Length / Channels;
        if (max == 0 || handle == IntPtr.Zero)
        {
            return 0;
        }

        fixed (float* p = destination)
        {
            return (int)SoundTouchNative.soundtouch_receiveSamples(handle, p, (uint)max);
        }
    }

    /// <summary>Pushes the last frames handed in through to the output (the input has ended).</summary>
    public void Flush()
    {
        if (handle != IntPtr.Zero)
        {
            SoundTouchNative.soundtouch_flush(handle);
        }
    }

    /// <summary>Forgets everything handed in and not yet taken (a seek or a new start).</summary>
    public void Clear()
    {
        if (handle != IntPtr.Zero)
        {
            SoundTouchNative.soundtouch_clear(handle);
        }
    }

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    private static bool Probe()
    {
        try
        {
            _ = SoundTouchNative.soundtouch_getVersionId();
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning("Narration speed is not available: " + SoundTouchNative.Library + " could not be loaded (install the "
                + SoundTouchNative.DebianPackage + " package); sounds play at their own speed");
            return false;
        }
    }

    private void Release()
    {
        IntPtr h = handle;
        handle = IntPtr.Zero;
        if (h != IntPtr.Zero)
        {
            SoundTouchNative.soundtouch_destroyInstance(h);
        }
    }
}
