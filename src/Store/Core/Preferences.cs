using System.Globalization;
using BookStore.Localization;
using FabletStandartAssets;
using Platform.Core;

namespace BookStore;

/// <summary>
/// The reader's settings (interface language, music and sound-effect switches and volumes, WebP use), the
/// launch counter and the catalogue's version bookkeeping, all in the store "defaults"; it also owns the
/// per-book store "books-prefs". The stores are opened on first use from the engine's persistent data folder,
/// so every part of the store reads the same copy: use <see cref="DefaultStore"/>, never the static Prefs
/// operations, for the store "defaults".
/// </summary>
public sealed class Preferences : Behaviour
{
    private static readonly EngineLocal<State> Local = new(() => new State());
    private static bool localizationInitialized;

    /// <summary>The first activated component, or null.</summary>
    public static Preferences? instance => Local.ValueOrNull?.Instance;

    /// <summary>Raised when <see cref="Language"/> changes.</summary>
    public static event Action? OnLanguageChange
    {
        add => Local.Value.LanguageChanged += value;
        remove => Local.Value.LanguageChanged -= value;
    }

    /// <summary>Raised when a music or sound-effect switch or volume changes.</summary>
    public static event Action? OnAudioVolumeChange
    {
        add => Local.Value.AudioChanged += value;
        remove => Local.Value.AudioChanged -= value;
    }

    /// <summary>Whether the localization package has read its term tables.</summary>
    public static bool LocalizationInitialized => localizationInitialized;

    /// <summary>The store "defaults" in the persistent data folder: settings and per-book state.</summary>
    public static Prefs.Data DefaultStore => Local.Value.Open(ref Local.Value.Defaults, "defaults");

    /// <summary>The store "store-prefs" (opened and saved; holds no keys of its own).</summary>
    public static Prefs.Data StorePrefs => Local.Value.Open(ref Local.Value.StorePrefs, "store-prefs");

    /// <summary>The per-book store "books-prefs": download progress and reads count.</summary>
    public static Prefs.Data BooksPrefs => Local.Value.Open(ref Local.Value.BooksPrefs, "books-prefs");

    /// <summary>The interface language: the stored code, or the device language when none is stored.</summary>
    public static string Language
    {
        get
        {
            Prefs.Data store = DefaultStore;
            return store.HasKey("language") ? store.Get("language", LocalizationManager.DEFAULT_LANGUAGE) : DeviceLanguage;
        }

        set
        {
            if (value is null || value == Language)
            {
                return;
            }

            DefaultStore.Set("language", value);
            if (LocalizationManager.HasLanguage(value))
            {
                LocalizationManager.CurrentLanguage = value;
            }

            Raise(Local.Value.LanguageChanged, nameof(OnLanguageChange));
        }
    }

    /// <summary>Number of launches on this device.</summary>
    public static int Session
    {
        get => DefaultStore.Get("session", 0);
        set => DefaultStore.Set("session", value);
    }

    /// <summary>The application version of the last catalogue refresh from the server.</summary>
    public static string AppVersionOnPlistUpdated
    {
        get => DefaultStore.Get("app_version_on_plist_updated", string.Empty);
        set => DefaultStore.Set("app_version_on_plist_updated", value ?? string.Empty);
    }

    /// <summary>Whether WebP archives are used; off by default on a low-resolution device.</summary>
    public static bool IsWebpSupport
    {
        get => DefaultStore.Get("is_webp_support", Common.GetDeviceResolution != Common.DeviceResolution.LowRes);
        set
        {
            if (value != IsWebpSupport)
            {
                DefaultStore.Set("is_webp_support", value);
            }
        }
    }

    /// <summary>Music is on and its volume above 0.</summary>
    public static bool MusicEnabled
    {
        get => GetEnabled("music");
        set => SetEnabled("music", value);
    }

    /// <summary>The music volume 0..1, or 0 while music is switched off.</summary>
    public static float MusicVolume
    {
        get => GetVolume("music");
        set => SetVolume("music", value);
    }

    public static bool SoundFXEnabled
    {
        get => GetEnabled("sfx");
        set => SetEnabled("sfx", value);
    }

    public static float SoundFXVolume
    {
        get => GetVolume("sfx");
        set => SetVolume("sfx", value);
    }

    /// <summary>The stored music switch, whatever the volume.</summary>
    public static bool RawMusicEnabled => DefaultStore.Get("music_enabled", true);

    /// <summary>The stored music volume, whatever the switch.</summary>
    public static float RawMusicVolume => DefaultStore.Get("music_volume", 0.5f);

    public static bool RawSoundFXEnabled => DefaultStore.Get("sfx_enabled", true);

    public static float RawSoundFXVolume => DefaultStore.Get("sfx_volume", 0.5f);

    /// <summary>The device language: "ru" on a Russian system, otherwise "en".</summary>
    public static string DeviceLanguage
    {
        get => Local.Value.DeviceLanguage ??= LocalizationManager.DeviceLanguage(CultureInfo.CurrentUICulture, Environment.GetEnvironmentVariable);
        internal set => Local.Value.DeviceLanguage = value;
    }

    /// <summary>Saves "store-prefs", "books-prefs" and "defaults", each only when it changed.</summary>
    public static void Save()
    {
        State state = Local.Value;
        state.StorePrefs?.Save();
        state.BooksPrefs?.Save();
        state.Defaults?.Save();
    }

    protected override void Awake()
    {
        State state = Local.Value;
        if (state.Instance is not null && state.Instance != this && !state.Instance.IsDestroyed)
        {
            Log.Warning("Preferences: a second component on \"" + name + "\" is removed; the first stays in charge");
            Destroy(this);
            return;
        }

        state.Instance = this;
        _ = StorePrefs;
        _ = BooksPrefs;
        Session += 1;
        if (!localizationInitialized)
        {
            LocalizationManager.LoadSources();
            localizationInitialized = true;
        }

        string language = Language;
        if (LocalizationManager.HasLanguage(language))
        {
            LocalizationManager.CurrentLanguage = language;
        }
    }

    protected override void OnDisable()
    {
        if (IsInCharge)
        {
            Save();
        }
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (pause && IsInCharge)
        {
            Save();
        }
    }

    protected override void OnApplicationQuit()
    {
        if (IsInCharge)
        {
            Save();
        }
    }

    protected override void OnDestroy()
    {
        State? state = Local.ValueOrNull;
        if (state?.Instance == this)
        {
            state.Instance = null;
        }
    }

    private bool IsInCharge => Local.ValueOrNull?.Instance == this;

    private static bool GetEnabled(string kind) =>
        DefaultStore.Get(kind + "_enabled", true) && DefaultStore.Get(kind + "_volume", 0.5f) > 0f;

    private static float GetVolume(string kind) =>
        DefaultStore.Get(kind + "_enabled", true) ? DefaultStore.Get(kind + "_volume", 0.5f) : 0f;

    private static void SetEnabled(string kind, bool value)
    {
        if (value == GetEnabled(kind))
        {
            return;
        }

        Prefs.Data store = DefaultStore;
        store.Set(kind + "_enabled", value);
        if (value && store.Get(kind + "_volume", 0.5f) == 0f)
        {
            store.Set(kind + "_volume", 1f);
        }

        Raise(Local.Value.AudioChanged, nameof(OnAudioVolumeChange));
    }

    private static void SetVolume(string kind, float value)
    {
        if (float.IsNaN(value) || value == GetVolume(kind))
        {
            return;
        }

        Prefs.Data store = DefaultStore;
        if (!store.Get(kind + "_enabled", true) && value > 0f)
        {
            store.Set(kind + "_enabled", true);
        }

        store.Set(kind + "_volume", Math.Clamp(value, 0f, 1f));
        Raise(Local.Value.AudioChanged, nameof(OnAudioVolumeChange));
    }

    private static void Raise(Action? handlers, string what)
    {
        try
        {
            handlers?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Preferences." + what);
        }
    }

    private sealed class State
    {
        public Prefs.Data? Defaults;
        public Prefs.Data? StorePrefs;
        public Prefs.Data? BooksPrefs;

        public Preferences? Instance { get; set; }

        public string? DeviceLanguage { get; set; }

        public Action? LanguageChanged { get; set; }

        public Action? AudioChanged { get; set; }

        public Prefs.Data Open(ref Prefs.Data? slot, string id)
        {
            if (slot is null)
            {
                slot = new Prefs.Data(id, false, Application.persistentDataPath);
                slot.Load();
            }

            return slot;
        }
    }
}
