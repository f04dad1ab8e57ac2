using Platform.Core;

namespace Platform.Audio;

/// <summary>
/// Plays an <see cref="AudioClip"/> through the engine's <see cref="AudioSystem"/>, optionally through a mixer
/// group. It does not start by itself: call <see cref="Play"/>. The play position follows the mixer's sample
/// clock, so <see cref="time"/> and <see cref="isPlaying"/> change when the engine steps, never in between.
/// </summary>
/// <remarks>
/// <see cref="Play"/> starts from the current position (0 unless <see cref="time"/> was set), or restarts from 0
/// when the source is already playing. A sound that ends, and <see cref="Stop"/>, put the position back to 0.
/// Deactivating, disabling or destroying the source stops it. Volume and group changes glide over 5 ms so that
/// frame-by-frame fades do not crackle.
/// </remarks>
public sealed partial class AudioSource : Behaviour
{
    private const int RampFrames = 240;

    [SerializeField]
    private AudioClip? clipValue;

    [SerializeField]
    private float volumeValue = 1f;

    [SerializeField]
    private float pitchValue = 1f;

    [SerializeField]
    private bool loopValue;

    [SerializeField]
    private bool muteValue;

    [SerializeField]
    private AudioMixerGroup? output;

    private float[] scratch = [];
    private bool playing;
    private bool paused;
    private long position;
    private double fraction;
    private bool gainKnown;
    private float gain;
    private float targetGain;
    private float rampStep;
    private int rampLeft;

    /// <summary>The clip to play. Setting another clip stops the source.</summary>
    public AudioClip? clip
    {
        get => clipValue;
        set
        {
            if (ReferenceEquals(clipValue, value))
            {
                return;
            }

            Stop();
            clipValue = value;
        }
    }

    /// <summary>Loudness from 0 to 1 (1 by default).</summary>
    public float volume
    {
        get => volumeValue;
        set => volumeValue = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed factor from 0 to 3 (1 by default); it changes the pitch with the speed.</summary>
    public float pitch
    {
        get => pitchValue;
        set => pitchValue = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 3f);
    }

    /// <summary>Whether the clip starts over when it reaches its end.</summary>
    public bool loop
    {
        get => loopValue;
        set => loopValue = value;
    }

    /// <summary>Silences the source; it keeps playing and its position keeps moving.</summary>
    public bool mute
    {
        get => muteValue;
        set => muteValue = value;
    }

    /// <summary>The mixer group the source plays into; null for straight to the output.</summary>
    public AudioMixerGroup? outputAudioMixerGroup
    {
        get => output;
        set => output = value;
    }

    /// <summary>True from <see cref="Play"/> until the sound ends or is stopped; false while paused.</summary>
    public bool isPlaying => playing && !paused;

    /// <summary>Play position in seconds of the clip.</summary>
    public float time
    {
        get => clipValue is null ? 0f : (float)((position + fraction) / clipValue.frequency);
        set
        {
            if (clipValue is null || float.IsNaN(value))
            {
                return;
            }

            double frames = Math.Clamp((double)value, 0d, clipValue.length) * clipValue.frequency;
            SeekTo((long)Math.Floor(frames), frames - Math.Floor(frames));
        }
    }

    /// <summary>Play position in samples (per channel) of the clip.</summary>
    public int timeSamples
    {
        get => (int)position;
        set
        {
            if (clipValue is not null)
            {
                SeekTo(Math.Max(0, value), 0d);
            }
        }
    }

    /// <summary>Starts the clip (see the remarks for where from). Nothing happens without a clip; an inactive source warns.</summary>
    public void Play()
    {
        if (!AudioClip.IsAlive(clipValue))
        {
            return;
        }

        if (!isActiveAndEnabled)
        {
            Log.Warning("Cannot play a disabled audio source on \"" + name + "\"");
            return;
        }

        if (playing && !paused)
        {
            position = 0;
            fraction = 0;
        }

        stretchPrimed = false;
        playing = true;
        paused = false;
        gainKnown = false;
        Engine.Audio.Add(this);
    }

    /// <summary>Holds the sound where it is; <see cref="UnPause"/> continues it.</summary>
    public void Pause()
    {
        if (playing)
        {
            paused = true;
        }
    }

    /// <summary>Continues a paused sound.</summary>
    public void UnPause()
    {
        if (playing && paused)
        {
            paused = false;
            gainKnown = false;
        }
    }

    /// <summary>Stops the sound and rewinds it.</summary>
    public void Stop()
    {
        bool was = playing;
        playing = false;
        paused = false;
        position = 0;
        fraction = 0;
        EndRange();
        if (was)
        {
            Engine.Audio.Remove(this);
        }
    }

    internal override void HandleDeactivated()
    {
        base.HandleDeactivated();
        Stop();
    }

    internal override void HandleDestroyed()
    {
        base.HandleDestroyed();
        Stop();
        ReleaseStretch();
    }

    /// <summary>Adds the next <paramref name="frames"/> frames of this source into <paramref name="mix"/>; false once it has finished.</summary>
    internal bool Mix(Span<float> mix, int frames)
    {
        if (!playing)
        {
            return false;
        }

        AudioClip? c = clipValue;
        if (c is null || c.IsDestroyed || IsDestroyed || !isActiveAndEnabled)
        {
            Stop();
            return false;
        }

        if (paused)
        {
            return true;
        }

        if (tempoValue != 1f || rangeEnd >= 0)
        {
            return MixStretched(c, mix, frames);
        }

        stretchPrimed = false;
        UpdateGain();
        int channels = c.channels;
        int right = channels > 1 ? 1 : 0;
        long length = c.samples;
        double step = (double)c.frequency * pitchValue / AudioSystem.SampleRate;

        // The frames the chunk touches, and one more for the interpolation of the last.
        int needed = (int)(fraction + ((frames - 1) * step)) + 2;
        if (scratch.Length < needed * channels)
        {
            scratch = new float[needed * channels];
        }

        Fetch(c, needed);
        float[] src = scratch;
        double f = fraction;
        bool ended = false;
        for (int j = 0; j < frames; j++)
        {
            int i = (int)f;
            if (!loopValue && position + i >= length)
            {
                ended = true;
                break;
            }

            int a = i * channels;
            float l = src[a];
            float r = src[a + right];
            double t = f - i;
            if (t != 0d)
            {
                int b = a + channels;
                l += (float)t * (src[b] - l);
                r += (float)t * (src[b + right] - r);
            }

            if (rampLeft > 0)
            {
                gain = --rampLeft == 0 ? targetGain : gain + rampStep;
            }

            mix[2 * j] += l * gain;
            mix[(2 * j) + 1] += r * gain;
            f += step;
        }

        int whole = (int)f;
        position += whole;
        fraction = f - whole;
        if (loopValue)
        {
            position %= length;
        }
        else if (ended || position >= length)
        {
            // Rewinds, and tells the mixer to drop it, the moment its last frame is mixed.
            Stop();
            return false;
        }

        return true;
    }

    private void SeekTo(long frame, double frac)
    {
        long length = clipValue!.samples;
        if (frame >= length)
        {
            frame = length - 1;
            frac = 0;
        }

        position = frame;
        fraction = frac;
        stretchPrimed = false;
    }

    private void UpdateGain()
    {
        float target = muteValue ? 0f : volumeValue * (output?.gain ?? 1f);
        if (!gainKnown)
        {
            gainKnown = true;
            gain = targetGain = target;
            rampLeft = 0;
        }
        else if (target != targetGain)
        {
            targetGain = target;
            rampLeft = RampFrames;
            rampStep = (target - gain) / RampFrames;
        }
    }

    // Copies frames position.. position + count - 1 into the scratch buffer, wrapping a looping clip and giving
    // silence past the end of one that does not loop.
    private void Fetch(AudioClip c, int count)
    {
        int channels = c.channels;
        long length = c.samples;
        long p = position;
        int done = 0;
        while (done < count)
        {
            if (p >= length)
            {
                if (!loopValue)
                {
                    scratch.AsSpan(done * channels, (count - done) * channels).Clear();
                    return;
                }

                p %= length;
            }

            int n = (int)Math.Min(count - done, length - p);
            c.ReadFrames(p, n, scratch.AsSpan(done * channels, n * channels));
            done += n;
            p += n;
        }
    }
}
