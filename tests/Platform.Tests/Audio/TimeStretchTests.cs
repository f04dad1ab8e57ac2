/*
 * Plays generated clips through an `AudioRig` and judges the result by the samples its capture
 * sink received and by the source's own position. The tests step the rig by counts of output
 * frames, so clip lengths, speeds and steps together decide which captured frames may be read.
 * Length and pitch are measured on the captured wave, while ranges are compared sample by sample,
 * at other speeds against `Reference`, which runs the same frames through a `TimeStretch` of its
 * own. xUnit builds a new instance for each test, so every capture starts empty.
 */
using Platform.Audio;

namespace Platform.Tests.Audio;

/// <summary>Speed that keeps the pitch (SoundTouch in the mix) and the playing of one stretch of a clip.</summary>
public sealed class TimeStretchTests : IDisposable
{
    private const int Rate = AudioSystem.SampleRate;

    private readonly AudioRig rig = new();

    public static TheoryData<float> Speeds => [0.5f, 0.75f, 1f, 1.25f, 1.5f, 1.75f, 2f];

    public void Dispose() => rig.Dispose();

    [Fact]
    public void The_library_is_there()
    {
        Assert.True(TimeStretch.IsAvailable, "libSoundTouchDll.so.1 (Debian package libsoundtouch1) is needed");
    }

    /// <summary>
    /// The limit of ten seconds of output only stops a sound that never ends: the slowest case, 3 s
    /// at 0.5x, needs 6 s. The allowed error is 1% of the expected length, so 60 ms at 0.5x and 15
    /// ms at 2x.
    /// </summary>
    [Theory]
    [MemberData(nameof(Speeds))]
    public void A_stretched_sound_lasts_its_length_divided_by_the_speed(float speed)
    {
        // A 3 s tone, never silent, so the heard length is the span of non-zero output.
        AudioClip clip = AudioRig.Clip(3 * Rate, 1, Rate, (i, _) => 0.4f * MathF.Sin(2f * MathF.PI * 220f * i / Rate) + 0.05f);
        AudioSource source = rig.Source(clip);
        source.tempo = speed;
        source.Play();
        int frames = 0;
        while (source.isPlaying && frames < 10 * Rate)
        {
            rig.StepFrames(800);
            frames += 800;
        }

        Assert.False(source.isPlaying);
        int first = FirstHeard(rig.Capture);
        int last = LastHeard(rig.Capture);
        double heard = (last - first + 1) / (double)Rate;
        double expected = clip.length / speed;
        Assert.True(Math.Abs(heard - expected) <= expected * 0.01, $"at {speed}x heard {heard:F4} s, expected {expected:F4} s");
    }

    /// <summary>
    /// A 440 Hz tone crosses zero upwards 220 times in half a second, and doubling the count gives
    /// Hz again. Had the pitch moved with the speed, the result would be near 220 or 880. At 2x the
    /// 2 s clip is heard for 1 s, so the measured window from 0.25 s to 0.75 s lies inside the
    /// sound in both cases.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void The_pitch_stays_where_it_was(float speed)
    {
        AudioClip clip = AudioRig.Clip(2 * Rate, 1, Rate, (i, _) => 0.5f * MathF.Sin(2f * MathF.PI * 440f * i / Rate));
        AudioSource source = rig.Source(clip);
        source.tempo = speed;
        source.Play();
        rig.StepFrames(800, 50);

        // Upward zero crossings over the middle half second count the tone's frequency.
        int crossings = 0;
        for (int f = Rate / 4; f < (3 * Rate) / 4; f++)
        {
            if (rig.Capture.Left(f) < 0f && rig.Capture.Left(f + 1) >= 0f)
            {
                crossings++;
            }
        }

        Assert.InRange(crossings * 2, 430, 450);
    }

    /// <summary>
    /// The steps add up to one second of output, so the expected position in seconds equals the
    /// speed itself: 0.5, 1.5 or 2. The 4 s clip is long enough that no case reaches its end.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(1.5f)]
    [InlineData(2f)]
    public void The_position_follows_the_stretched_clock(float speed)
    {
        AudioSource source = rig.Source(AudioRig.Constant(4 * Rate));
        source.tempo = speed;
        source.Play();
        rig.StepFrames(800, 60);

        // What is heard sits a part of a stretch sequence off the tempo's line, never more than 10 ms.
        Assert.InRange(source.time, speed - 0.01f, speed + 0.01f);
    }

    [Fact]
    public void A_range_at_normal_speed_is_exactly_those_frames_of_the_clip()
    {
        // Each frame has its own non-zero value, with the sign telling the channels apart, so a
        // shift by one frame or a swapped channel fails the comparison. The `i + 1` keeps frame 0
        // from being silent.
        AudioClip clip = AudioRig.Clip(Rate, 2, Rate, (i, c) => ((i + 1) / (float)Rate) * (c == 0 ? 1f : -1f));
        AudioSource source = rig.Source(clip);
        // Silence comes first, so the range begins at output frame 480 and the frame before it can
        // be checked to be zero.
        rig.StepFrames(480);
        source.PlayRange(12_345, 20_001);
        Assert.Equal(20_001, source.rangeEndSamples);
        rig.StepFrames(480, 30);
        Assert.False(source.isPlaying);
        Assert.Equal(-1, source.rangeEndSamples);

        // The end is exclusive: 20,001 - 12,345 gives 7,656 frames, the last being clip frame
        // 20,000, and the output frame after it must be silent.
        int start = 480;
        for (int f = 0; f < 20_001 - 12_345; f++)
        {
            Assert.Equal((12_345 + f + 1) / (float)Rate, rig.Capture.Left(start + f));
            Assert.Equal(-(12_345 + f + 1) / (float)Rate, rig.Capture.Right(start + f));
        }

        Assert.Equal(0f, rig.Capture.Left(start - 1));
        Assert.Equal(0f, rig.Capture.Left(start + 20_001 - 12_345));
    }

    [Theory]
    [MemberData(nameof(Speeds))]
    public void A_range_at_any_speed_is_those_frames_stretched_and_nothing_else(float speed)
    {
        // The slow ramp under the sine makes its periods differ, so a range taken one period off
        // would not match.
        AudioClip clip = AudioRig.Clip(Rate, 1, Rate, (i, _) => 0.3f * MathF.Sin(2f * MathF.PI * 300f * i / Rate) + (i / (float)Rate * 0.2f));
        const int from = 9_600;
        const int to = 31_200;
        AudioSource source = rig.Source(clip);
        source.tempo = speed;
        source.PlayRange(from, to);
        // The range has 21,600 frames, about 43,200 at 0.5x, and these steps give 72,000, enough
        // for the slowest case to finish.
        rig.StepFrames(800, 90);
        Assert.False(source.isPlaying);

        // The same frames of the clip, alone, through a stretch of the same speed.
        float[] expected = Reference(clip, from, to, speed);
        for (int f = 0; f < expected.Length; f++)
        {
            Assert.Equal(expected[f], rig.Capture.Left(f), 5);
        }

        // The stretch's own tail (silence it pads with) is all that follows.
        Assert.True(LastHeard(rig.Capture) < expected.Length);
        double length = (to - from) / (double)Rate / speed;
        Assert.True(Math.Abs((expected.Length / (double)Rate) - length) <= length * 0.01);
    }

    [Fact]
    public void A_seek_during_a_stretched_sound_starts_the_stretch_there()
    {
        AudioSource source = rig.Source(AudioRig.Constant(4 * Rate));
        source.tempo = 2f;
        source.Play();
        rig.StepFrames(800, 6);
        source.time = 3f;
        // Six steps are 0.1 s of output, or 0.2 s of clip at 2x, so the position goes from 3 to
        // 3.2.
        rig.StepFrames(800, 6);
        Assert.InRange(source.time, 3.19f, 3.21f);
    }

    private static float[] Reference(AudioClip clip, int from, int to, float speed)
    {
        float[] all = new float[clip.samples];
        Assert.True(clip.GetData(all, 0));
        // At normal speed the expected output is the bare slice, without a stretch, so that case
        // demands the clip's own samples.
        if (speed == 1f)
        {
            return all[from..to];
        }

        using TimeStretch stretch = TimeStretch.Create(1, clip.frequency)!;
        stretch.Tempo = speed;
        var output = new List<float>();
        float[] buffer = new float[4096];
        for (int at = from; at < to; at += 256)
        {
            stretch.Put(all.AsSpan(at, Math.Min(256, to - at)));
            Drain();
        }

        // The stretch holds back input it has not yet turned into output; without the flush and a
        // second drain the end of the range would be missing.
        stretch.Flush();
        Drain();
        return [.. output];

        void Drain()
        {
            int n;
            // One put may yield more than a buffer or nothing at all, so this reads until nothing
            // comes back. The buffer is reused, hence the copy.
            while ((n = stretch.Receive(buffer)) > 0)
            {
                output.AddRange(buffer.AsSpan(0, n).ToArray());
            }
        }
    }

    /// <summary>
    /// Looks at the left channel alone and takes any value other than exact zero as sound; -1 means
    /// that nothing was heard.
    /// </summary>
    private static int FirstHeard(CaptureSink capture)
    {
        for (int f = 0; f < capture.Frames; f++)
        {
            if (capture.Left(f) != 0f)
            {
                return f;
            }
        }

        return -1;
    }

    private static int LastHeard(CaptureSink capture)
    {
        for (int f = capture.Frames - 1; f >= 0; f--)
        {
            if (capture.Left(f) != 0f)
            {
                return f;
            }
        }

        return -1;
    }
}
