/*
 * Times how long the mixer takes to render one second of audio when nothing plays it. Setup builds
 * an engine on a sink that does nothing, then starts 32 looping sources that share one mixer group
 * at -6. MixOneSecond pulls blocks through engine.Audio.Render into a reused buffer, and Cleanup
 * disposes the engine. Setup runs once for each Kind, so clip creation stays outside the timing.
 */
using BenchmarkDotNet.Attributes;
using Platform.Audio;
using Platform.Core;

namespace Bench.Audio;

/// <summary>
/// The software mixer's cost per second of sound (48000 frames pulled in 1024-frame blocks, as the sinks do)
/// with 32 looping sources, by the kind of clip they play.
/// </summary>
[MemoryDiagnoser]
public class MixerBenchmarks
{
    private const int Sources = 32;
    private readonly float[] block = new float[1024 * AudioSystem.Channels];
    private Engine engine = null!;

    public enum ClipKind
    {
        /// <summary>48 kHz stereo in memory: no resampling.</summary>
        Stereo48k,

        /// <summary>44.1 kHz mono in memory: linear resampling and spreading.</summary>
        Mono44k,

        /// <summary>48 kHz stereo from a reader callback that synthesises its blocks.</summary>
        Streamed48k,
    }

    [Params(ClipKind.Stereo48k, ClipKind.Mono44k, ClipKind.Streamed48k)]
    public ClipKind Kind { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ToStandardError = false;
        engine = new Engine(new EngineOptions { AudioSink = new IdleSink() });
        var mixer = new AudioMixer();
        AudioMixerGroup group = mixer.CreateGroup("Scene");
        mixer.ExposeVolume("sceneVolume", group);
        mixer.SetFloat("sceneVolume", -6f);
        for (int i = 0; i < Sources; i++)
        {
            var source = new SceneObject("source " + i).AddComponent<AudioSource>();
            // Pitches run from 220 to 530 Hz in steps of 10. Each fits a whole number of cycles
            // into the 3 s clip (220 Hz gives 660), so the loop point falls between cycles.
            source.clip = MakeClip(Kind, 220f + (i * 10f));
            source.loop = true;
            source.volume = 0.5f;
            source.outputAudioMixerGroup = group;
            source.Play();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark(Description = "mix 1 s of 32 sources")]
    public float MixOneSecond()
    {
        float sum = 0f;
        // 48000 frames take 47 calls: 46 full blocks of 1024 and a last one of 896, which is why
        // the span is cut with Math.Min.
        for (int left = AudioSystem.SampleRate; left > 0; left -= 1024)
        {
            Span<float> mix = block.AsSpan(0, Math.Min(left, 1024) * AudioSystem.Channels);
            engine.Audio.Render(mix);
            sum += mix[0];
        }

        return sum;
    }

    private static AudioClip MakeClip(ClipKind kind, float hz)
    {
        switch (kind)
        {
            case ClipKind.Streamed48k:
                // Both callbacks capture this variable, one per clip. It counts frames, and the
                // position callback moves it when the reader has to continue from elsewhere.
                int phase = 0;
                return AudioClip.Create("streamed", 48000 * 3, 2, 48000, true, data =>
                {
                    for (int i = 0; i < data.Length; i += 2)
                    {
                        data[i] = data[i + 1] = MathF.Sin(phase++ * hz * 2f * MathF.PI / 48000f) * 0.1f;
                    }
                }, position => phase = position);
            default:
                int rate = kind == ClipKind.Mono44k ? 44100 : 48000;
                int channels = kind == ClipKind.Mono44k ? 1 : 2;
                int frames = rate * 3;
                var clip = AudioClip.Create("tone", frames, channels, rate, false);
                float[] data = new float[frames * channels];
                for (int i = 0; i < data.Length; i++)
                {
                    // The integer division comes first, so stereo samples 6 and 7 both use frame 3
                    // and the two channels match.
                    data[i] = MathF.Sin(i / channels * hz * 2f * MathF.PI / rate) * 0.1f;
                }

                clip.SetData(data, 0);
                return clip;
        }
    }

    // The benchmark pulls the frames itself.
    private sealed class IdleSink : IAudioSink
    {
        public string Name => "idle";

        public void Pump(AudioSystem audio, float deltaSeconds)
        {
        }

        public void Dispose()
        {
        }
    }
}
