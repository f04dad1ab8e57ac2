namespace Fablet;

/// <summary>
/// What the player core calls on the player's audio manager. The audio manager lives with the media code and
/// implements this; until it is attached, <see cref="Player.audioManager"/> is null and the calls are skipped.
/// </summary>
public interface IPlayerAudio
{
    /// <summary>Switches an audio tag ("narration", "tips", "music", "SoundFX", a book's own) on or off.</summary>
    void Set(string tag, bool on);

    /// <summary>Stops and forgets every sound of the project.</summary>
    void RemoveAll();

    float SoundFXVolume { get; set; }

    float MusicVolume { get; set; }
}
