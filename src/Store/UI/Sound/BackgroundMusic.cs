using BookStore.Switching;
using FabletStandartAssets;
using Platform.Audio;
using Platform.Core;

namespace BookStore.UI.Sound;

/// <summary>
/// The store's looping music with fade-in and fade-out. The source volume is always <see cref="maxVolume"/>
/// (the music volume of the preferences, 0 while music is off) times <see cref="volume"/> (the fade factor), so
/// switching music on or off in the sound popup changes the loudness at once without restarting the clip.
/// One instance at a time: a later one removes its object. The scene manager finds it through
/// <see cref="IBackgroundMusic"/> to fade it out before the player scene loads.
/// </summary>
public sealed class BackgroundMusic : Behaviour, IBackgroundMusic
{
    /// <summary>Fade time used when none is given, in seconds.</summary>
    public const float DEFAULT_FADE_TIME = 0.5f;

    private static readonly EngineLocal<Holder> Local = new(() => new Holder());

    /// <summary>The music clip (a setting).</summary>
    public AudioClip? audioClip;

    /// <summary>Start playing when the component first runs (a setting).</summary>
    public bool playOnStart;

    /// <summary>The source the music plays through, created on first play.</summary>
    public AudioSource? audioSource;

    /// <summary>The music volume from the preferences: the stored volume while music is on, else 0.</summary>
    public float maxVolume = 1f;

    /// <summary>The fade factor, 0..1.</summary>
    public float volume = 1f;

    private bool subscribed;

    /// <summary>The live instance, or null.</summary>
    public static BackgroundMusic? Instance => Local.ValueOrNull?.Instance is { IsDestroyed: false } m ? m : null;

    /// <summary>True while the source exists and plays.</summary>
    public bool IsPlaying => IsAlive(audioSource) && audioSource.isPlaying;

    public void Play() => Play(DEFAULT_FADE_TIME, null);

    public void Play(Action? onComplete) => Play(DEFAULT_FADE_TIME, onComplete);

    public void Play(float fadeTime) => Play(fadeTime, null);

    /// <summary>Starts the music (or keeps it playing) and fades it in from the current fade factor.</summary>
    public void Play(float fadeTime, Action? onComplete)
    {
        if (!IsAlive(audioSource))
        {
            audioSource = sceneObject.AddComponent<AudioSource>();
            audioSource.loop = true;
            audioSource.volume = 0f;
        }

        audioSource.clip = audioClip;
        if (!audioSource.isPlaying)
        {
            volume = 0f;
            audioSource.volume = 0f;
            audioSource.Play();
        }

        Fade(1f, fadeTime, onComplete, stopAtEnd: false);
    }

    public void Stop() => Stop(DEFAULT_FADE_TIME, null);

    public void Stop(Action? onComplete) => Stop(DEFAULT_FADE_TIME, onComplete);

    public void Stop(float fadeTime) => Stop(fadeTime, null);

    /// <summary>Fades the music out from the current fade factor and then stops the source.</summary>
    public void Stop(float fadeTime, Action? onComplete)
    {
        if (!IsAlive(audioSource))
        {
            onComplete?.Invoke();
            return;
        }

        Fade(0f, fadeTime, onComplete, stopAtEnd: true);
    }

    protected override void Awake()
    {
        Holder holder = Local.Value;
        if (holder.Instance is { IsDestroyed: false } other && other != this)
        {
            Destroy(sceneObject);
            return;
        }

        holder.Instance = this;
        Preferences.OnAudioVolumeChange += OnVolumeChange;
        subscribed = true;
        maxVolume = PreferredVolume();
    }

    protected override void Start()
    {
        if (Instance == this && playOnStart && !IsPlaying)
        {
            Play(DEFAULT_FADE_TIME);
        }
    }

    protected override void OnDestroy()
    {
        Tween.Stop(this);
        if (subscribed)
        {
            Preferences.OnAudioVolumeChange -= OnVolumeChange;
            subscribed = false;
        }

        if (Local.ValueOrNull is { } holder && holder.Instance == this)
        {
            holder.Instance = null;
        }
    }

    private static float PreferredVolume() => Preferences.MusicEnabled ? Preferences.MusicVolume : 0f;

    private void OnVolumeChange()
    {
        maxVolume = PreferredVolume();
        ApplyVolume();
    }

    private void ApplyVolume()
    {
        if (IsAlive(audioSource))
        {
            audioSource.volume = maxVolume * volume;
        }
    }

    private void Fade(float to, float fadeTime, Action? onComplete, bool stopAtEnd)
    {
        Tween.Stop(this);
        Tween.Value(fadeTime)
            .From(volume)
            .To(to)
            .Ease(Tween.EaseType.linear)
            .Target(this)
            .OnUpdate(v =>
            {
                volume = v;
                ApplyVolume();
            })
            .OnComplete(() =>
            {
                if (stopAtEnd && IsAlive(audioSource))
                {
                    audioSource.Stop();
                }

                onComplete?.Invoke();
            })
            .Begin();
    }

    private sealed class Holder
    {
        public BackgroundMusic? Instance { get; set; }
    }
}
