using Platform.Audio;
using Platform.Core;

namespace BookStore.UI.Sound;

/// <summary>Plays short sounds on scene objects, reusing their idle audio sources.</summary>
public static class SoundPlayback
{
    /// <summary>
    /// Plays <paramref name="clip"/> once at <paramref name="volume"/> on the first audio source of
    /// <paramref name="target"/> that is not playing, adding a source when all are busy. A missing clip plays
    /// nothing. Returns the source used, or null.
    /// </summary>
    public static AudioSource? PlayClip(SceneObject? target, AudioClip? clip, float volume)
    {
        if (!EngineObject.IsAlive(target) || !AudioClip.IsAlive(clip))
        {
            return null;
        }

        AudioSource? free = null;
        foreach (AudioSource source in target.GetComponents<AudioSource>())
        {
            if (!source.isPlaying && !source.IsDestroyed)
            {
                free = source;
                break;
            }
        }

        free ??= target.AddComponent<AudioSource>();
        free.loop = false;
        free.clip = clip;
        free.volume = volume;
        free.Play();
        return free;
    }
}
