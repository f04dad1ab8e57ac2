namespace Platform.Audio;

// Speed that keeps the pitch, and playing one stretch of a clip: both go through this path of the mix.
public sealed partial class AudioSource
{
    /// <summary>Slowest <see cref="tempo"/>.</summary>
    public const float MinTempo = 0.5f;

    /// <summary>Fastest <see cref="tempo"/>.</summary>
    public const float MaxTempo = 2f;

    // Clip frames handed to the stretch at a time: small, so a sound starts with little read ahead.
    private const int FeedFrames = 256;

    private float tempoValue = 1f;
    private long rangeEnd = -1;
    private TimeStretch? stretch;
    private bool stretchPrimed;
    private bool stretchFlushed;
    private long feedPosition;
    private long primedAt;
    private double nominal;
    private float[] stretchOut = [];

    /// <summary>
    /// Playback speed that keeps the pitch, from <see cref="MinTempo"/> to <see cref="MaxTempo"/> (1 by default);
    /// the sound is time-stretched through SoundTouch. <see cref="time"/> then follows the stretched sound: it is
    /// the position in the clip of what is being heard.
    /// </summary>
    public float tempo
    {
        get => tempoValue;
        set => tempoValue = float.IsNaN(value) ? 1f : Math.Clamp(value, MinTempo, MaxTempo);
    }

    /// <summary>The frame (exclusive) at which a <see cref="PlayRange"/> ends; −1 while the whole clip plays.</summary>
    public long rangeEndSamples => rangeEnd;

    /// <summary>
    /// Plays clip frames <paramref name="startSample"/> up to (not including) <paramref name="endSample"/> once,
    /// at <see cref="tempo"/>: exactly those frames of the clip are heard (stretched when the tempo is not 1), then
    /// the source stops. Nothing plays for an empty range.
    /// </summary>
    public void PlayRange(long startSample, long endSample)
    {
        AudioClip? c = clipValue;
        if (c is null || !AudioClip.IsAlive(c))
        {
            return;
        }

        long start = Math.Clamp(startSample, 0, c.samples);
        long end = Math.Clamp(endSample, start, c.samples);
        Stop();
        if (end <= start)
        {
            return;
        }

        loopValue = false;
        SeekTo(start, 0d);
        Play();
        rangeEnd = end;
    }

    private void EndRange()
    {
        rangeEnd = -1;
        stretchPrimed = false;
    }

    private void ReleaseStretch()
    {
        stretch?.Dispose();
        stretch = null;
    }

    private bool MixStretched(AudioClip c, Span<float> mix, int frames)
    {
        UpdateGain();
        int channels = c.channels;
        long length = c.samples;
        long end = rangeEnd >= 0 ? Math.Min(rangeEnd, length) : length;
        bool looping = loopValue && rangeEnd < 0;
        float rate = (float)((double)c.frequency * pitchValue / AudioSystem.SampleRate);
        if (!stretchPrimed)
        {
            stretchPrimed = true;
            stretchFlushed = false;
            feedPosition = position;
            primedAt = position;
            nominal = position + fraction;
            stretch?.Clear();
        }

        bool direct = tempoValue == 1f && rate == 1f;
        if (!direct && (stretch is null || stretch.Channels != channels || stretch.SampleRate != c.frequency))
        {
            ReleaseStretch();
            stretch = TimeStretch.Create(channels, c.frequency);
        }

        if (stretchOut.Length < frames * channels)
        {
            stretchOut = new float[frames * channels];
        }

        int produced;
        bool ended;
        double advance;
        if (direct || stretch is null)
        {
            // Without the library the tempo is left out and only the rate is followed, frame by frame.
            double step = direct ? 1d : rate;
            produced = 0;
            double f = fraction;
            long p = position;
            while (produced < frames && p < end)
            {
                c.ReadFrames(p, 1, stretchOut.AsSpan(produced * channels, channels));
                produced++;
                f += step;
                p += (long)f;
                f -= Math.Floor(f);
                if (looping && p >= end)
                {
                    p %= end;
                }
            }

            ended = produced < frames;
            advance = p - position + (f - fraction);
        }
        else
        {
            stretch.Tempo = tempoValue;
            stretch.Rate = rate;
            produced = 0;
            ended = false;
            while (produced < frames)
            {
                int got = stretch.Receive(stretchOut.AsSpan(produced * channels, (frames - produced) * channels));
                if (got > 0)
                {
                    produced += got;
                    continue;
                }

                if (feedPosition < end)
                {
                    int n = (int)Math.Min(FeedFrames, end - feedPosition);
                    if (scratch.Length < n * channels)
                    {
                        scratch = new float[Math.Max(n, FeedFrames) * channels];
                    }

                    c.ReadFrames(feedPosition, n, scratch.AsSpan(0, n * channels));
                    stretch.Put(scratch.AsSpan(0, n * channels));
                    feedPosition += n;
                    if (looping && feedPosition >= end)
                    {
                        feedPosition = 0;
                    }
                }
                else if (!stretchFlushed)
                {
                    stretch.Flush();
                    stretchFlushed = true;
                }
                else
                {
                    ended = true;
                    break;
                }
            }

            // What is heard sits where the tempo and rate have carried the clip since the stretch started.
            advance = produced * (double)tempoValue * rate;
        }

        AddToMix(stretchOut, channels, produced, mix);
        nominal += advance;
        if (looping)
        {
            nominal %= length;
        }

        double at = nominal;
        if (!direct && stretch is not null)
        {
            // The stretch hears input a little ahead of the tempo when slowed and behind it when sped up; the
            // position follows what is heard, never past what was handed in nor back before where it started.
            at = Math.Clamp(at + (TimeStretch.HeardLeadSecondsAt(tempoValue) * c.frequency), Math.Min(primedAt, feedPosition), feedPosition);
        }

        at = looping ? at % length : Math.Min(at, end);

        position = (long)Math.Floor(at);
        fraction = at - position;
        if (ended)
        {
            Stop();
            return false;
        }

        return true;
    }

    private void AddToMix(float[] source, int channels, int count, Span<float> mix)
    {
        int right = channels > 1 ? 1 : 0;
        for (int j = 0; j < count; j++)
        {
            int a = j * channels;
            if (rampLeft > 0)
            {
                gain = --rampLeft == 0 ? targetGain : gain + rampStep;
            }

            mix[2 * j] += source[a] * gain;
            mix[(2 * j) + 1] += source[a + right] * gain;
        }
    }
}
