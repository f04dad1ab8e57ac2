/*
 * Checks the sinks that pull the mix out of the audio system. One test writes a WAV file through a
 * rig, closes the rig and then parses the file's bytes with ParseWav to compare header and samples
 * with the clip. The others check that the null sink keeps playback positions moving, and that it
 * takes over when a sink throws from Pump. Temporary files and log handlers are removed in finally
 * blocks, so a failed assertion leaves neither behind.
 */
using System.Buffers.Binary;
using Platform.Audio;
using Platform.Core;

namespace Platform.Tests.Audio;

public sealed class AudioSinkTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_wav_sink_records_the_mix_at_the_frame_pace(bool floatSamples)
    {
        string path = Path.Combine(Path.GetTempPath(), "wav-sink-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            // The rig is disposed at the end of this block, before the file is read, so the header
            // sizes are checked on a finished file.
            using (var rig = new AudioRig(new WavAudioSink(path, floatSamples)))
            {
                // The clip has 1000 frames but 1200 are mixed, so the last 200 must be recorded as
                // silence.
                AudioSource source = rig.Source(AudioRig.Clip(1000, 2, 48000, (i, c) => c == 0 ? i / 2000f : -0.25f));
                source.Play();
                rig.StepFrames(600, 2);
                Assert.Equal(1200, ((WavAudioSink)rig.Sink).FramesWritten);
            }

            byte[] file = File.ReadAllBytes(path);
            (int format, int channels, int rate, int bits, int dataAt, int dataSize) = ParseWav(file);
            // In a WAV header, format 3 is IEEE float and 1 is integer PCM.
            Assert.Equal(floatSamples ? 3 : 1, format);
            Assert.Equal(2, channels);
            Assert.Equal(48000, rate);
            Assert.Equal(floatSamples ? 32 : 16, bits);
            Assert.Equal(1200 * 2 * (bits / 8), dataSize);
            Assert.Equal(file.Length, dataAt + dataSize);

            float Sample(int frame, int channel)
            {
                // Samples are interleaved: with 16 bits, frame 500 on channel 1 is sample 1001,
                // 2002 bytes into the data.
                int at = dataAt + (((frame * 2) + channel) * (bits / 8));
                return floatSamples
                    ? BinaryPrimitives.ReadSingleLittleEndian(file.AsSpan(at))
                    : BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(at)) / 32767f;
            }

            // Float samples must match exactly; 16-bit ones may be off by one quantization step.
            float tolerance = floatSamples ? 0f : 1f / 32767f;
            foreach (int f in new[] { 0, 1, 500, 999 })
            {
                Assert.InRange(Sample(f, 0), (f / 2000f) - tolerance, (f / 2000f) + tolerance);
                Assert.InRange(Sample(f, 1), -0.25f - tolerance, -0.25f + tolerance);
            }

            Assert.Equal(0f, Sample(1000, 0));
            Assert.Equal(0f, Sample(1199, 1));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void The_null_sink_keeps_sounds_on_time()
    {
        using var engine = new Engine();
        Assert.IsType<NullAudioSink>(engine.Audio.Sink);
        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.clip = AudioRig.Constant(24000);
        source.Play();
        // A quarter second is 12000 frames, half of the clip; the second step reaches its end.
        engine.Step(0.25f);
        Assert.Equal(12000, source.timeSamples);
        engine.Step(0.25f);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void A_failing_sink_gives_way_to_the_null_sink()
    {
        var lines = new List<string>();
        void Sink(LogLevel level, string text)
        {
            // The log event is static, so the handler keeps only the lines about this sink.
            if (text.Contains("broken audio sink", StringComparison.Ordinal))
            {
                lines.Add(text);
            }
        }

        Log.LineWritten += Sink;
        try
        {
            var broken = new BrokenSink();
            using var rig = new AudioRig(broken);
            AudioSource source = rig.Source(AudioRig.Constant(48000));
            source.Play();
            rig.StepFrames(1000);
            Assert.IsType<NullAudioSink>(rig.Engine.Audio.Sink);
            Assert.True(broken.Disposed);
            Assert.NotEmpty(lines);
            rig.StepFrames(1000);
            // The step in which Pump threw counts too: 1000 frames then and 1000 now, so the
            // listener's clock loses no time.
            Assert.Equal(2000, source.timeSamples);
        }
        finally
        {
            Log.LineWritten -= Sink;
        }
    }

    /// <summary>
    /// Walks the RIFF chunks from byte 12 and returns at the data chunk, with the values of the fmt
    /// chunk met before it. If no fmt chunk came first, those values are zero.
    /// </summary>
    private static (int Format, int Channels, int Rate, int Bits, int DataAt, int DataSize) ParseWav(byte[] file)
    {
        Assert.Equal("RIFF"u8.ToArray(), file[..4]);
        Assert.Equal(file.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4)));
        Assert.Equal("WAVE"u8.ToArray(), file[8..12]);
        int at = 12;
        (int, int, int, int) fmt = default;
        while (at + 8 <= file.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(file, at, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at + 4));
            if (id == "fmt ")
            {
                ReadOnlySpan<byte> f = file.AsSpan(at + 8);
                // Within the chunk, the format is at byte 0, channels at 2, rate at 4 and bits per
                // sample at 14.
                fmt = (BinaryPrimitives.ReadInt16LittleEndian(f), BinaryPrimitives.ReadInt16LittleEndian(f[2..]),
                    BinaryPrimitives.ReadInt32LittleEndian(f[4..]), BinaryPrimitives.ReadInt16LittleEndian(f[14..]));
            }
            else if (id == "data")
            {
                return (fmt.Item1, fmt.Item2, fmt.Item3, fmt.Item4, at + 8, size);
            }

            // Chunks are padded to an even length, and the size field leaves the padding out. A
            // 16-byte chunk at 12 is followed by one at 12 + 8 + 16 = 36.
            at += 8 + size + (size & 1);
        }

        throw new InvalidDataException("no data chunk");
    }

    /// <summary>
    /// Throws on every Pump, and records its disposal so the test can see that the engine let go of
    /// it.
    /// </summary>
    private sealed class BrokenSink : IAudioSink
    {
        public string Name => "broken";

        public bool Disposed { get; private set; }

        public void Pump(AudioSystem audio, float deltaSeconds) => throw new IOException("device unplugged");

        public void Dispose() => Disposed = true;
    }
}
