using Platform.Core;
using Platform.Net;
using Platform.Rendering;

namespace Fablet;

/// <summary>
/// The player's contract with its host: hooks the host assigns, each wrapped by a method that supplies the
/// default behaviour when the hook is unset, so the player works (with less) inside a bare test scene.
/// </summary>
public class PlayerStoreBinding : Behaviour
{
    // One player scene per engine, and engines are per thread (tests run several side by side).
    [ThreadStatic]
    private static PlayerStoreBinding? current;

    /// <summary>(project id, page index, page count) after a page became current.</summary>
    public Action<string, int, int>? onOpenScene;

    /// <summary>(popup name, start) before and after a popup transition.</summary>
    public Action<string, bool>? onShowPopup;

    /// <summary>(popup name, start, complete) before and after a popup closes.</summary>
    public Action<string, bool, bool>? onHidePopup;

    /// <summary>(url, onComplete) for the social button.</summary>
    public Action<string, Action?>? onOpenSocialPage;

    /// <summary>(url) for URL buttons and the open-URL action.</summary>
    public Action<string>? onOpenUrl;

    /// <summary>(onComplete) for the rate button.</summary>
    public Action<Action?>? onRate;

    /// <summary>Whether the reader has rated the book; selects between the rate-before and rate-after pages.</summary>
    public Func<bool>? isRated;

    /// <summary>Back to the shelf.</summary>
    public Action? onSwitchBackToStore;

    /// <summary>
    /// The host reads the back key itself and lets <see cref="Player.Back"/> close what lies over the page before
    /// it leaves the book; unset, the player does both on its own.
    /// </summary>
    public bool hostHandlesBackKey;

    /// <summary>(message, stack trace) of an exception an operation caught.</summary>
    public Action<string, string>? onCatchError;

    /// <summary>(key, type, onComplete) asks the host for a value.</summary>
    public Action<string, BindType, Action<string>>? onGetBindValue;

    /// <summary>(event name, parameters) for the analytics service.</summary>
    public Action<string, Dictionary<string, object>>? onSendAnalytics;

    /// <summary>(key, onComplete) shows an information screen of the host.</summary>
    public Action<string, Action<bool>>? onShowInfo;

    /// <summary>Builds a video player on a scene object; null when the host plays no video.</summary>
    public Func<SceneObject, MediaPlayerInterface?>? GetVideoPlayer;

    /// <summary>Decodes a finished WebP download into a new texture the player then owns.</summary>
    public Func<WebRequest, Texture2D?>? GetTexture2DFromWebP;

    /// <summary>Makes an Opus decoder for a file path, with the file's bytes when they were read already.</summary>
    public Func<string, byte[]?, OpusLoaderInterface?>? GetOpusAudioClip;

    /// <summary>The click sound of buttons without their own.</summary>
    public Func<object?>? defaultClickSound;

    /// <summary>The host's text of an interface term in a language (term, language code); null when it has none.</summary>
    public Func<string, string, string?>? translate;

    /// <summary>The player, set by the host.</summary>
    public Player? player;

    /// <summary>The reader's choices for narrated text; the host keeps them up to date.</summary>
    public Fablet.Reading.ReadingOptions reading = new();

    /// <summary>Speaks text that has no recorded narration; unset, the system's espeak-ng synthesiser does.</summary>
    public Fablet.Reading.ReadAloudSpeech? speech;

    private float soundFxVolume = 1f;
    private float musicVolume = 1f;

    /// <summary>The binding of the running player scene (set when the engine activates it).</summary>
    public static PlayerStoreBinding? instance
    {
        get => current;
        set => current = value;
    }

    public float SoundFXVolume
    {
        get => soundFxVolume;
        set
        {
            if (soundFxVolume.Equals(value))
            {
                return;
            }

            soundFxVolume = value;
            if (player?.audioManager is { } audio)
            {
                audio.SoundFXVolume = value;
            }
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
            if (player?.audioManager is { } audio)
            {
                audio.MusicVolume = value;
            }
        }
    }

    public bool IsRated => isRated?.Invoke() ?? false;

    /// <summary>The speech service for read-aloud: the host's, else the system synthesiser.</summary>
    public Fablet.Reading.ReadAloudSpeech Speech => speech ?? Fablet.Reading.ReadAloudSpeech.Shared;

    public object? DefaultClickSound => defaultClickSound?.Invoke();

    /// <summary>The host's text of <paramref name="term"/> in <paramref name="language"/>, or <paramref name="fallback"/>.</summary>
    public string Translate(string term, string language, string fallback) => translate?.Invoke(term, language) ?? fallback;

    public void OpenScene(string id, int page, int totalPages) => onOpenScene?.Invoke(id, page, totalPages);

    public void ShowPopup(string name, bool start) => onShowPopup?.Invoke(name, start);

    public void HidePopup(string name, bool start, bool complete) => onHidePopup?.Invoke(name, start, complete);

    public void OpenSocialPage(string url, Action? onComplete)
    {
        if (onOpenSocialPage is null)
        {
            onComplete?.Invoke();
            return;
        }

        onOpenSocialPage(url, onComplete);
    }

    public void OpenURL(string url)
    {
        if (url == "rate://us")
        {
            Rate(null);
            return;
        }

        onOpenUrl?.Invoke(url);
    }

    public void Rate(Action? onComplete)
    {
        if (onRate is null)
        {
            onComplete?.Invoke();
            return;
        }

        onRate(onComplete);
    }

    public void SwitchBackToStore() => onSwitchBackToStore?.Invoke();

    public void OnCatchError(string error, string stackTrace) => onCatchError?.Invoke(error, stackTrace);

    public void GetBindingValue(string key, BindType type, Action<string> onComplete, Action? onDebugMode)
    {
        if (onGetBindValue is null)
        {
            onDebugMode?.Invoke();
            return;
        }

        onGetBindValue(key, type, onComplete);
    }

    public void SendAnalyticsEvent(string name, Dictionary<string, object> eventParams) => onSendAnalytics?.Invoke(name, eventParams);

    public void ShowInfo(string key, Action<bool> onComplete) => onShowInfo?.Invoke(key, onComplete);

    public MediaPlayerInterface? CreateMediaCtrl(SceneObject go) => GetVideoPlayer?.Invoke(go);

    public Texture2D? CreateTexture2DFromWebP(WebRequest www) => GetTexture2DFromWebP?.Invoke(www);

    public OpusLoaderInterface? CreateOpusAudioClip(string path, byte[]? data) => GetOpusAudioClip?.Invoke(path, data);

    protected override void Awake() => current = this;

    protected override void OnDestroy()
    {
        if (current == this)
        {
            current = null;
        }
    }
}
