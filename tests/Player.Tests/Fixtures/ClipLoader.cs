using Platform.Audio;

namespace Fablet.Tests.Fixtures;

/// <summary>A host Opus decoder stand-in: every ".opus" resource is a silent clip of a fixed length.</summary>
internal sealed class ClipLoader(float seconds) : OpusLoaderInterface
{
    public AudioClip? audioClip { get; private set; } = AudioClip.Create("clip", (int)(seconds * 48000), 1, 48000, false);

    public void Unload() => audioClip = null;

    /// <summary>Makes the binding hand out clips of <paramref name="seconds"/>.</summary>
    public static void Install(PlayerHarness h, float seconds) => h.Binding.GetOpusAudioClip = (_, _) => new ClipLoader(seconds);
}
