/*
 * Checks clips whose samples come from reader and seek callbacks. RampStream supplies the
 * callbacks: it writes values that encode the frame number and records the calls, so a test can
 * check both what was heard and how the stream was driven. The mixer reads blocks of 4096 floats,
 * which are 2048 stereo frames, and seeks when the wanted frame is not the one the stream would
 * deliver next, as well as at the start. The tests cover looping, moving the position, sharing one
 * stream, a throwing reader and a destroyed clip.
 */
using Platform.Audio;
using Platform.Core;

namespace Platform.Tests.Audio;

public sealed class StreamedClipTests : IDisposable
{
    private readonly AudioRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>A stream whose frame n holds n / 100000 on both channels, recording each call it gets.</summary>
    private sealed class RampStream
    {
        /// <summary>
        /// The frame the next read starts at. Reads advance it and seeks replace it, so a missing
        /// seek shows up as wrong sample values.
        /// </summary>
        private int next;

        public List<string> Calls { get; } = [];

        public bool FailNextRead { get; set; }

        public AudioClip Clip(int frames, bool stream = true) =>
            AudioClip.Create("ramp", frames, 2, 48000, stream, Read, Seek);

        private void Read(float[] data)
        {
            // Recorded before the failure check, so a read that throws is listed too.
            Calls.Add("read " + next + " " + data.Length);
            if (FailNextRead)
            {
                // Fails only once. The exception leaves next unmoved, so reading on without a seek
                // would deliver the same frames again.
                FailNextRead = false;
                data[0] = 1f;
                throw new InvalidOperationException("decoder broke");
            }

            for (int i = 0; i < data.Length / 2; i++)
            {
                data[2 * i] = data[(2 * i) + 1] = (next + i) / 100000f;
            }

            next += data.Length / 2;
        }

        private void Seek(int position)
        {
            Calls.Add("seek " + position);
            next = position;
        }
    }

    [Fact]
    public void The_mixer_reads_fixed_blocks_in_order_and_seeks_only_to_start()
    {
        var stream = new RampStream();
        AudioClip clip = stream.Clip(5000);
        Assert.True(clip.isStreamed);
        AudioSource source = rig.Source(clip);
        source.Play();
        rig.StepFrames(1000, 6);

        Assert.False(source.isPlaying);
        // Blocks start at 0, 2048 and 4096. The last one runs to frame 6144, past the clip's 5000,
        // and the surplus must not be heard.
        Assert.Equal(["seek 0", "read 0 4096", "read 2048 4096", "read 4096 4096"], stream.Calls);
        for (int f = 0; f < 5000; f++)
        {
            Assert.Equal(f / 100000f, rig.Capture.Left(f));
        }

        Assert.Equal(0f, rig.Capture.Left(5000));
    }

    [Fact]
    public void Looping_and_moving_the_position_seek_the_stream()
    {
        var stream = new RampStream();
        AudioSource source = rig.Source(stream.Clip(3000));
        source.loop = true;
        source.Play();
        rig.StepFrames(1000, 4);
        // The loop point, frame 3000, lies inside the second block; the rest of that block is
        // dropped and the stream starts over.
        Assert.Equal(["seek 0", "read 0 4096", "read 2048 4096", "seek 0", "read 0 4096"], stream.Calls);
        Assert.Equal(0f, rig.Capture.Left(3000));
        Assert.Equal(999 / 100000f, rig.Capture.Left(3999), 6);

        stream.Calls.Clear();
        source.time = 0.05f;
        rig.StepFrames(10);
        // 0.05 s is frame 2400, and reading starts exactly there, not at a multiple of 2048.
        Assert.Equal(["seek 2400", "read 2400 4096"], stream.Calls);
        Assert.Equal(0.024f, rig.Capture.Left(4000), 6);
    }

    [Fact]
    public void Two_sources_on_one_stream_each_hear_their_own_position()
    {
        var stream = new RampStream();
        AudioClip clip = stream.Clip(48000);
        AudioSource a = rig.Source(clip, "a");
        AudioSource b = rig.Source(clip, "b");
        a.Play();
        b.time = 0.5f;
        b.Play();
        rig.StepFrames(3000);
        for (int f = 0; f < 3000; f++)
        {
            // Both sources add up: frame 0 is 0 + 0.24. They share one stream with a single
            // position, so a block read for one must not shift the other.
            Assert.Equal((f / 100000f) + ((24000 + f) / 100000f), rig.Capture.Left(f), 5);
        }
    }

    [Fact]
    public void A_failing_reader_is_logged_and_playback_goes_on()
    {
        var errors = new List<string>();
        void Sink(LogLevel level, string text)
        {
            if (text.Contains("decoder broke", StringComparison.Ordinal))
            {
                errors.Add(text);
            }
        }

        Log.LineWritten += Sink;
        try
        {
            var stream = new RampStream { FailNextRead = true };
            AudioSource source = rig.Source(stream.Clip(6000));
            source.Play();
            rig.StepFrames(1000, 6);

            Assert.Single(errors);
            Assert.False(source.isPlaying);

            // What the reader wrote before it threw is kept; the next block seeks afresh.
            Assert.Equal(1f, rig.Capture.Left(0));
            Assert.Equal(0f, rig.Capture.Left(1));
            // The skipped first call is the opening "seek 0".
            Assert.Equal(["read 0 4096", "seek 2048", "read 2048 4096", "read 4096 4096"], stream.Calls.Skip(1));
            Assert.Equal(2048 / 100000f, rig.Capture.Left(2048));
        }
        finally
        {
            Log.LineWritten -= Sink;
        }
    }

    [Fact]
    public void A_destroyed_streamed_clip_gets_no_more_callbacks()
    {
        var stream = new RampStream();
        AudioClip clip = stream.Clip(48000);
        AudioSource source = rig.Source(clip);
        source.Play();
        rig.StepFrames(100);
        int calls = stream.Calls.Count;
        clip.Destroy();
        // This is far more than the block already read could cover, so a clip still in use would
        // have to read again.
        rig.StepFrames(10000);
        Assert.Equal(calls, stream.Calls.Count);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void A_reader_clip_that_is_not_streamed_is_read_whole_at_creation()
    {
        var stream = new RampStream();
        AudioClip clip = stream.Clip(5000, stream: false);
        Assert.False(clip.isStreamed);
        Assert.Equal(["seek 0", "read 0 4096", "read 2048 4096", "read 4096 4096"], stream.Calls);
        float[] data = new float[4];
        Assert.True(clip.GetData(data, 4999));
        // The offset counts frames and the array holds two of them: the last frame, then frame 0
        // after the wrap.
        Assert.Equal([4999 / 100000f, 4999 / 100000f, 0f, 0f], data);
    }
}
