using Platform.Audio;
using Platform.Core;

namespace Platform.Tests.Audio;

/// <summary>A headless engine whose mix is captured, with helpers to make clips and sources.</summary>
public sealed class AudioRig : IDisposable
{
    public AudioRig(IAudioSink? sink = null)
    {
        Log.ToStandardError = false;
        Sink = sink ?? Capture;
        Engine = new Engine(new EngineOptions { AudioSink = Sink, Paths = AppPaths.UnderRoot(Path.Combine(Path.GetTempPath(), "audio-tests-" + Guid.NewGuid().ToString("N"))) });
    }

    public Engine Engine { get; }

    public CaptureSink Capture { get; } = new();

    public IAudioSink Sink { get; }

    /// <summary>An in-memory clip whose sample (frame, channel) is <paramref name="value"/>(frame, channel).</summary>
    public static AudioClip Clip(int frames, int channels, int frequency, Func<int, int, float> value, string name = "clip")
    {
        var clip = AudioClip.Create(name, frames, channels, frequency, stream: false);
        float[] data = new float[frames * channels];
        for (int i = 0; i < frames; i++)
        {
            for (int c = 0; c < channels; c++)
            {
                data[(i * channels) + c] = value(i, c);
            }
        }

        Assert.True(clip.SetData(data, 0));
        return clip;
    }

    /// <summary>A one-channel clip of the constant <paramref name="level"/>.</summary>
    public static AudioClip Constant(int frames, int frequency = AudioSystem.SampleRate, float level = 0.5f) =>
        Clip(frames, 1, frequency, (_, _) => level);

    public AudioSource Source(AudioClip? clip, string name = "source")
    {
        var source = new SceneObject(name).AddComponent<AudioSource>();
        source.clip = clip;
        return source;
    }

    /// <summary>Steps the engine by frames of exactly <paramref name="frames"/> output frames each.</summary>
    public void StepFrames(int frames, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            Engine.Step(frames / (float)AudioSystem.SampleRate);
        }
    }

    public void Dispose() => Engine.Dispose();
}
