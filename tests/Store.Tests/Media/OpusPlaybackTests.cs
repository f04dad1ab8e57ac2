/*
 * Plays Opus clips through a whole engine and compares what comes out with a direct decode of the
 * same file. The engine is stepped by hand with a fixed time, and a sink stores the rendered
 * samples instead of sending them to a device, so the result does not depend on real time. A
 * second test unloads a clip in mid-play.
 */
using BookStore.Media;
using Codecs.Opus;
using Platform.Audio;
using Platform.Core;

namespace Store.Tests.Media;

public sealed class OpusPlaybackTests(OpusToneFiles files) : IClassFixture<OpusToneFiles>
{
    [Theory]
    [InlineData("mono")]
    [InlineData("stereo")]
    [InlineData("surround")]
    public void The_engine_plays_the_decoded_stream_sample_for_sample_and_ends_on_time(string name)
    {
        Log.ToStandardError = false;
        var sink = new KeepingSink();
        using var engine = new Engine(new EngineOptions { AudioSink = sink });
        using OpusCtrl ctrl = OpusCtrl.GetOpusAudioClip(files.PathOf(name), null)!;
        var source = new SceneObject("voice").AddComponent<AudioSource>();
        source.clip = ctrl.audioClip;
        source.Play();

        int total = ctrl.audioClip!.samples;
        int steps = 0;
        while (source.isPlaying)
        {
            // 1/64 s is exact in binary and covers 750 frames at 48 kHz, so a clip of 48000 frames
            // must end after exactly 64 steps. A partly filled last step counts as a whole one,
            // hence the Ceiling.
            engine.Step(1f / 64f);
            steps++;
        }

        Assert.Equal((int)Math.Ceiling(total / 750.0), steps);

        float[] expected = DecodeStereo(files.PathOf(name), total);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], sink.Samples[i], 6);
        }
    }

    [Fact]
    public void Unloading_while_playing_stops_the_sound()
    {
        Log.ToStandardError = false;
        using var engine = new Engine();
        OpusCtrl ctrl = OpusCtrl.GetOpusAudioClip(files.PathOf("stereo"), null)!;
        var source = new SceneObject("voice").AddComponent<AudioSource>();
        source.clip = ctrl.audioClip;
        source.Play();
        engine.Step(0.1f);
        ctrl.Unload();
        // Only 0.2 s of the 1.5 s tone have passed, so the source stops because its clip was
        // unloaded, not because it reached the end.
        engine.Step(0.1f);
        Assert.False(source.isPlaying);
    }

    private static float[] DecodeStereo(string path, int frames)
    {
        using OpusDecoder decoder = OpusDecoder.OpenFile(path);
        float[] all = new float[frames * 2];
        int done = 0;
        // ReadStereo may return fewer frames than asked for, so it is called until the array is
        // full or it returns 0. It returns frames, and each is two floats.
        while (done < all.Length)
        {
            int n = decoder.ReadStereo(all.AsSpan(done));
            if (n == 0)
            {
                break;
            }

            done += n * 2;
        }

        // A one-channel clip is spread to both sides, which the decoder's stereo mix does too.
        return all;
    }

    private sealed class KeepingSink : IAudioSink
    {
        public List<float> Samples { get; } = [];

        public string Name => "keeping";

        public void Pump(AudioSystem audio, float deltaSeconds)
        {
            // Renders just the frames that the step covers, as stereo pairs: a step of 1/64 s
            // gives 750 frames, or 1500 floats.
            float[] buffer = new float[(int)Math.Round(deltaSeconds * AudioSystem.SampleRate) * 2];
            audio.Render(buffer);
            Samples.AddRange(buffer);
        }

        public void Dispose()
        {
        }
    }
}
