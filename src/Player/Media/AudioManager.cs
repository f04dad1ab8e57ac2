using FabletStandartAssets;
using Fablet.Components;
using Platform.Audio;
using Platform.Core;

namespace Fablet;

/// <summary>
/// The player's sound settings: the reader's effects and music volumes and the on/off state of the audio tags
/// ("narration", "tips", "music", "SoundFX" and a book's own), which every playing sound follows through
/// <see cref="onChange"/>. One-off effect sounds (button clicks, mini-game sounds) play through
/// <see cref="PlaySoundShot"/> on the manager's own object.
/// </summary>
public class AudioManager : Behaviour, IAudioTagSwitches
{
    /// <summary>The tag the sound shots' delay tweens carry.</summary>
    public const string SOUND_SHOTS_TAG = "audio-manager-sound-shots";

    public const string NARRATION = "narration";

    public const string TIPS = "tips";

    public const string MUSIC = "music";

    public Player? player;

    /// <summary>Tag states by trimmed, lower-cased tag; a tag not in the map is on.</summary>
    public Dictionary<string, bool> state = new(StringComparer.Ordinal);

    public float soundfxVolume = 1f;

    public float musicVolume = 1f;

    /// <summary>(tag, on) after a tag was switched.</summary>
    public event Action<string, bool>? onChange;

    /// <summary>After a volume level changed.</summary>
    public event Action? onAudioVolumeChange;

    event Action<string, bool>? IAudioTagSwitches.onTagChange
    {
        add => onChange += value;
        remove => onChange -= value;
    }

    public float SoundFXVolume
    {
        get => soundfxVolume;
        set
        {
            if (soundfxVolume.Equals(value))
            {
                return;
            }

            soundfxVolume = value;
            onAudioVolumeChange?.Invoke();
        }
    }

    public float MusicVolume
    {
        get => musicVolume;
        set
        {
            if (musicVolume.Equals(value))
            {
                return;
            }

            musicVolume = value;
            onAudioVolumeChange?.Invoke();
        }
    }

    /// <summary>Fresh tag states and the host's volumes.</summary>
    public void Initialize()
    {
        state = new Dictionary<string, bool>(StringComparer.Ordinal);
        onChange = null;
        PlayerStoreBinding? binding = player?.playerStoreBinding ?? PlayerStoreBinding.instance;
        if (binding is not null)
        {
            SoundFXVolume = binding.SoundFXVolume;
            MusicVolume = binding.MusicVolume;
        }
    }

    /// <summary>The volume level a sound of <paramref name="tag"/> plays at: music or effects.</summary>
    public float VolumeByTag(string? tag) => Normalise(tag) == MUSIC ? musicVolume : soundfxVolume;

    /// <summary>Whether <paramref name="tag"/> is on; an empty tag always is.</summary>
    public bool Get(string? tag)
    {
        string key = Normalise(tag);
        return key.Length == 0 || !state.TryGetValue(key, out bool on) || on;
    }

    /// <summary>Switches a tag and tells the listeners. Narration and tips exclude each other.</summary>
    public void Set(string? tag, bool on)
    {
        string key = Normalise(tag);
        if (key.Length == 0 || Get(key) == on)
        {
            return;
        }

        state[key] = on;
        onChange?.Invoke(key, on);
        if (on && key == NARRATION)
        {
            Set(TIPS, false);
        }
        else if (on && key == TIPS)
        {
            Set(NARRATION, false);
        }
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once at the effects volume times <paramref name="volume"/>; after the clip's
    /// length <paramref name="onComplete"/> runs and the source goes. Null without a clip.
    /// </summary>
    public AudioSource? PlaySoundShot(AudioClip? clip, float volume = 1f, Action? onComplete = null)
    {
        if (!AudioClip.IsAlive(clip))
        {
            return null;
        }

        AudioSource source = sceneObject.AddComponent<AudioSource>();
        source.clip = clip;
        source.volume = soundfxVolume * volume;
        source.Play();
        Tween.Delay(clip!.length, () =>
        {
            onComplete?.Invoke();
            Destroy(source);
        }).Target(source).Tags(SOUND_SHOTS_TAG).Begin();
        return source;
    }

    /// <summary>At book unload: every sound shot and source of the manager goes, and the listeners are dropped.</summary>
    public void RemoveAll()
    {
        Tween.Stop([SOUND_SHOTS_TAG]);
        foreach (AudioSource source in GetComponents<AudioSource>())
        {
            source.Stop();
            Destroy(source);
        }

        onChange = null;
    }

    private static string Normalise(string? tag) => tag?.Trim().ToLowerInvariant() ?? string.Empty;
}
