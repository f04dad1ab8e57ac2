using Platform.Audio;

namespace Fablet.Popups;

/// <summary>Plays the mini-games' sounds through the player's audio manager; a missing sound plays nothing.</summary>
internal readonly struct GameSounds
{
    private readonly AudioManager? manager;

    public GameSounds(AudioManager? manager)
    {
        this.manager = manager;
    }

    /// <summary>Seconds the clip lasts; 0 for none.</summary>
    public static float Length(AudioClip? clip) => AudioClip.IsAlive(clip) ? clip!.length : 0f;

    /// <summary>Plays <paramref name="clip"/> (or the first of the fallbacks that exists) once.</summary>
    public AudioSource? Play(AudioClip? clip, AudioClip? fallback = null)
    {
        AudioClip? chosen = AudioClip.IsAlive(clip) ? clip : fallback;
        return manager?.PlaySoundShot(chosen);
    }

    /// <summary>Plays the clip and runs <paramref name="onEnd"/> when it ends, or at once without a clip.</summary>
    public void PlayThen(AudioClip? clip, Action onEnd)
    {
        ArgumentNullException.ThrowIfNull(onEnd);
        if (manager is null || !AudioClip.IsAlive(clip))
        {
            onEnd();
            return;
        }

        if (manager.PlaySoundShot(clip, 1f, onEnd) is null)
        {
            onEnd();
        }
    }
}
