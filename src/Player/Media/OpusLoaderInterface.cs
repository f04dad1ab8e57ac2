using Platform.Audio;

namespace Fablet;

/// <summary>
/// A decoded Ogg Opus sound that the host made for the player (the binding's Opus clip hook): the player plays
/// its clip and releases it when the resource is unloaded.
/// </summary>
public interface OpusLoaderInterface
{
    /// <summary>The playable clip decoded from the file; null once unloaded.</summary>
    AudioClip? audioClip { get; }

    /// <summary>Releases the decoder and the clip.</summary>
    void Unload();
}
