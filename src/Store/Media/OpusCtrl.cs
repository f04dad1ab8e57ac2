using Fablet;
using Platform.Audio;

namespace BookStore.Media;

/// <summary>The store's Opus clip factory for the player: owns one <see cref="OpusAudioClip"/>.</summary>
public sealed class OpusCtrl : OpusLoaderInterface, IDisposable
{
    private OpusCtrl(OpusAudioClip clip)
    {
        opusAudioClip = clip;
    }

    /// <summary>The clip it owns; null once disposed.</summary>
    public OpusAudioClip? opusAudioClip { get; private set; }

    /// <inheritdoc/>
    public AudioClip? audioClip => opusAudioClip?.audioClip;

    /// <summary>
    /// A controller for the Opus sound in <paramref name="data"/> (named by <paramref name="path"/>), or in the file at
    /// <paramref name="path"/> when there are no bytes; null when it cannot be decoded.
    /// </summary>
    public static OpusCtrl? GetOpusAudioClip(string path, byte[]? data)
    {
        OpusAudioClip? clip = data is not null ? OpusAudioClip.Create(path, data) : OpusAudioClip.Create(path);
        return clip is null ? null : new OpusCtrl(clip);
    }

    /// <inheritdoc/>
    public void Unload() => opusAudioClip?.Unload();

    /// <summary>Unloads the clip and forgets it.</summary>
    public void Dispose()
    {
        opusAudioClip?.Unload();
        opusAudioClip = null;
    }
}
