using FabletStandartAssets;
using Platform.Audio;
using Platform.Core;

namespace Fablet.Components;

/// <summary>
/// A node's sound: one audio source in the scene's mixer group (the popup group in popup scenes), whose clip is
/// the resource named by the settings' "key" (or the current locale's or the "default" map's "key"). Actions
/// start and stop it; narrated text follows its play position.
/// </summary>
public class AudioComponent : BaseComponent
{
    /// <summary>The longest frame <see cref="GetFrameTime"/> looks ahead for (two frames at 60 per second).</summary>
    public const float MAX_FRAME_SECONDS = 1f / 30f;

    public AudioSource? audioSource;

    /// <summary>Authored loudness ("volume").</summary>
    public float volume = 1f;

    /// <summary>Authored playback speed ("pitch").</summary>
    public float pitch = 1f;

    /// <summary>Seconds played, by the component's own clock.</summary>
    public float time;

    /// <summary>Time spent in the background, taken off the next frame of the own clock.</summary>
    public float pauseTime;

    public float applicationPausedTime;

    private BaseCallback? registration;

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>The clip key the component plays.</summary>
    public string ClipKey { get; private set; } = string.Empty;

    public override void Initialize()
    {
        Player? player = CreateSource();
        ClipKey = ChooseKey(data, player?.locale);
        if (player?.assetsManager is { } assets)
        {
            registration = assets.Register<AudioClip>(this, ClipKey, OnClip);
        }
    }

    /// <summary>Sets the component up for a sound made while the book runs (not a resource of the book): <paramref name="clip"/> plays.</summary>
    public void Initialize(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        CreateSource();
        audioSource!.clip = clip;
    }

    /// <summary>The record's own "key".</summary>
    public string GetAudioKey() => data.Get("key", string.Empty);

    public void Play(bool loop) => Play(loop, volume);

    /// <summary>Plays from the start at <paramref name="v"/> times the volume of the object's tag.</summary>
    public void Play(bool loop, float v)
    {
        if (audioSource is null)
        {
            return;
        }

        Stop();
        audioSource.loop = loop;
        audioSource.time = 0f;
        audioSource.volume = TagVolume() * v;
        audioSource.Play();
        time = pauseTime = 0f;
        IsPlaying = true;
        IsPaused = false;
    }

    public void Stop()
    {
        audioSource?.Stop();
        time = pauseTime = 0f;
        IsPlaying = false;
        IsPaused = false;
    }

    public void Pause()
    {
        audioSource?.Pause();
        IsPaused = true;
    }

    public void UnPause()
    {
        audioSource?.UnPause();
        IsPaused = false;
    }

    public override void Reset()
    {
        Stop();
        if (audioSource is not null)
        {
            audioSource.volume = volume * TagVolume();
            audioSource.pitch = pitch;
        }

        time = pauseTime = 0f;
        IsPlaying = false;
    }

    /// <summary>
    /// Seconds into the sound: the source's play position, which follows the mixer's sample clock and so stays
    /// exact however frames fall; the own clock only while the source has no clip to tell.
    /// </summary>
    public float GetTime()
    {
        if (audioSource is { clip: not null } s && (s.isPlaying || IsPaused))
        {
            return s.time;
        }

        return audioSource is null ? time : Math.Min(time, audioSource.time);
    }

    /// <summary>
    /// Seconds into the sound that a picture drawn now goes with: the position halfway through the sound heard
    /// while this frame is on screen. What the frame shows then changes on the frame nearest the moment it is
    /// heard, half a frame either side, rather than up to a whole frame after it.
    /// </summary>
    public float GetFrameTime()
    {
        float t = GetTime();
        if (audioSource is not { isPlaying: true, clip: not null } s || IsPaused)
        {
            return t;
        }

        // A long stall says nothing of how long the next frame lasts.
        float frame = Math.Min(Time.unscaledDeltaTime, MAX_FRAME_SECONDS);
        return Math.Min(t + (frame * 0.5f * s.tempo * s.pitch), s.clip.length);
    }

    protected override void Update()
    {
        if (!IsPlaying || IsPaused || audioSource is null)
        {
            return;
        }

        if (!audioSource.isPlaying)
        {
            IsPlaying = false;
            return;
        }

        float dt = Time.unscaledDeltaTime;
        if (pauseTime > 0f && pauseTime <= dt)
        {
            dt -= pauseTime;
            pauseTime = 0f;
        }

        time += dt * audioSource.pitch;
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (pause)
        {
            applicationPausedTime = Time.realtimeSinceStartup;
        }
        else if (applicationPausedTime > 0f)
        {
            pauseTime = Time.realtimeSinceStartup - applicationPausedTime;
            applicationPausedTime = 0f;
        }
    }

    protected override void OnDestroy()
    {
        if (registration is not null && PlayerServices.PlayerOf(this)?.assetsManager is { } assets && IsAlive(assets))
        {
            assets.UnRegister(registration);
        }

        registration = null;
    }

    // The source, in the scene's mixer group, at the authored loudness and speed.
    private Player? CreateSource()
    {
        volume = data.GetFloat("volume", 1f);
        pitch = data.GetFloat("pitch", 1f);
        audioSource ??= sceneObject.AddComponent<AudioSource>();
        audioSource.pitch = pitch;
        Player? player = PlayerServices.PlayerOf(this);
        Scene? scene = node?.scene ?? owner?.scene;
        audioSource.outputAudioMixerGroup = IsPopupScene(scene) ? player?.popupAudioGroup : player?.sceneAudioGroup;
        return player;
    }

    internal static bool IsPopupScene(Scene? scene) =>
        scene?.type is Scene.Type.Popup or Scene.Type.HUDPopup or Scene.Type.HUDFullScreenPopup;

    // The locale's map wins, then the "default" map, then the record's own key.
    private static string ChooseKey(BorMap settings, string? locale)
    {
        if (locale is not null && settings.Get<BorMap>(locale) is { } local && local.ContainsKey("key"))
        {
            return local.Get("key", string.Empty);
        }

        if (settings.Get<BorMap>(Player.DefaultLocale) is { } fallback)
        {
            return fallback.Get("key", string.Empty);
        }

        return settings.Get("key", string.Empty);
    }

    private float TagVolume() => PlayerServices.AudioVolume(PlayerServices.PlayerOf(this), sceneObject.tag);

    private void OnClip(AudioClip? clip)
    {
        if (audioSource is null)
        {
            return;
        }

        if (clip is null)
        {
            Stop();
        }

        audioSource.clip = clip;
    }
}
