/*
 * Exercises the static settings of Preferences on a headless engine. xUnit builds a new test
 * object for each case, so the engine field gives each one its own temporary root, which Dispose
 * deletes again. Some cases read and write the static properties directly; those about start-up
 * first call Activate to run the component's own activation. Cases that open a second engine make
 * the first one current again before they end, because the static properties carry no reference to
 * the engine they work on.
 */
using System.Globalization;
using BookStore;
using BookStore.Localization;
using Platform.Core;

namespace Store.Tests.Core;

/// <summary>The reader's settings: language default and change, launch counter, audio switch and volume rules, WebP default.</summary>
public sealed class PreferencesTests : IDisposable
{
    private readonly StoreEngine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Callers check the language and the launch count straight after this returns, without
    /// stepping a frame, so activation has to do its work inside AddComponent.
    /// </summary>
    private static Preferences Activate()
    {
        var o = new SceneObject("Preferences");
        return o.AddComponent<Preferences>();
    }

    [Theory]
    [InlineData("ru", "ru")]
    [InlineData("en", "en")]
    public void WithoutAStoredKeyTheLanguageIsTheDeviceLanguage(string device, string expected)
    {
        Preferences.DeviceLanguage = device;
        Activate();

        // The device language is applied to the terms but not stored, so a missing key keeps
        // meaning that no language was chosen.
        Assert.Equal(expected, Preferences.Language);
        Assert.Equal(expected, LocalizationManager.CurrentLanguage);
        Assert.False(Preferences.DefaultStore.HasKey("language"));
    }

    [Fact]
    public void AStoredLanguageOfAnotherKindReadsAsEnglish()
    {
        Preferences.DeviceLanguage = "ru";
        // A number sits where a string is expected. The device language is set to "ru" so that the
        // "en" result can't be mistaken for the device default.
        Preferences.DefaultStore.Set("language", 5);

        Assert.Equal("en", Preferences.Language);
    }

    [Fact]
    public void ChangingTheLanguageStoresItSwitchesTheTermsAndFiresOnlyOnAChange()
    {
        Preferences.DeviceLanguage = "en";
        Activate();
        int changes = 0;
        Preferences.OnLanguageChange += () => changes++;

        Preferences.Language = "en";
        Assert.Equal(0, changes);

        Preferences.Language = "ru";
        Assert.Equal(1, changes);
        Assert.Equal("ru", Preferences.DefaultStore.Get<string>("language"));
        Assert.Equal("ru", LocalizationManager.CurrentLanguage);
        // Translate without a language argument follows the current language, so equality with the
        // explicit "ru" text shows that the terms were switched.
        Assert.Equal(LocalizationManager.Translate("warning", "ru"), LocalizationManager.Translate("warning"));

        // A code without terms is stored, but the terms stay as they were.
        Preferences.Language = "de";
        Assert.Equal((2, "de", "ru"), (changes, Preferences.Language, LocalizationManager.CurrentLanguage));
    }

    [Fact]
    public void EachActivationCountsALaunchOnceAndADuplicateRemovesItself()
    {
        Preferences first = Activate();
        Assert.Equal(1, Preferences.Session);

        Preferences second = Activate();
        // Runs a frame so that a destruction put off until the frame's end has happened before the
        // check.
        engine.Step();
        Assert.Equal(1, Preferences.Session);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, Preferences.instance);
        Assert.True(Preferences.LocalizationInitialized);

        // The first component has to be gone before the next Activate, or the new one would count
        // as a duplicate and the launch would not be counted.
        EngineObject.Destroy(first.sceneObject);
        engine.Step();
        // Shares the root to act as a later launch: the stored count of 1 becomes 2. OwnsRoot is
        // false because the engine field deletes the folder.
        using var next = new StoreEngine(engine.Root) { OwnsRoot = false };
        Activate();
        Assert.Equal(2, Preferences.Session);
        engine.Engine.MakeCurrent();
    }

    [Fact]
    public void SwitchingMusicOffKeepsTheVolumeAndSwitchingItOnRestoresIt()
    {
        int changes = 0;
        Preferences.OnAudioVolumeChange += () => changes++;
        Assert.Equal((true, 0.5f), (Preferences.MusicEnabled, Preferences.MusicVolume));

        Preferences.MusicEnabled = false;
        Assert.Equal((false, 0f, 0.5f), (Preferences.MusicEnabled, Preferences.MusicVolume, Preferences.RawMusicVolume));

        // Switching off twice raises one event: off, off, on gives 2 changes, not 3.
        Preferences.MusicEnabled = false;
        Preferences.MusicEnabled = true;
        Assert.Equal((true, 0.5f, 2), (Preferences.MusicEnabled, Preferences.MusicVolume, changes));
    }

    [Fact]
    public void AZeroVolumeReadsAsOffAndSwitchingOnSetsFullVolume()
    {
        Preferences.SoundFXVolume = 0f;
        Assert.Equal((false, true), (Preferences.SoundFXEnabled, Preferences.RawSoundFXEnabled));

        // With a stored volume of 0 the switch alone would leave silence, so switching on also
        // raises the volume to 1.
        Preferences.SoundFXEnabled = true;
        Assert.Equal((true, 1f), (Preferences.SoundFXEnabled, Preferences.SoundFXVolume));
    }

    [Fact]
    public void MovingTheVolumeUpSwitchesTheSoundOnAndIsClamped()
    {
        Preferences.MusicEnabled = false;
        Preferences.MusicVolume = 0.3f;
        Assert.Equal((true, 0.3f), (Preferences.MusicEnabled, Preferences.MusicVolume));

        // Values are clamped to 0..1 when set: 1.7 is kept as 1 and -2 as 0.
        Preferences.MusicVolume = 1.7f;
        Assert.Equal(1f, Preferences.RawMusicVolume);
        Preferences.MusicVolume = -2f;
        Assert.Equal(0f, Preferences.RawMusicVolume);
        Preferences.MusicVolume = float.NaN;
        Assert.Equal(0f, Preferences.RawMusicVolume);

        // The sound-effect keys are separate.
        Assert.Equal(0.5f, Preferences.SoundFXVolume);
    }

    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(1920, 1080, true)]
    public void WebPIsOffByDefaultOnlyOnLowResolutionDevices(int width, int height, bool expected)
    {
        using var device = new StoreEngine(width: width, height: height);
        Assert.Equal(expected, Preferences.IsWebpSupport);

        // Writing the value that already applies by default stores no key; the opposite value then
        // has to override the default.
        Preferences.IsWebpSupport = expected;
        Assert.False(Preferences.DefaultStore.HasKey("is_webp_support"));
        Preferences.IsWebpSupport = !expected;
        Assert.Equal(!expected, Preferences.IsWebpSupport);
        engine.Engine.MakeCurrent();
    }

    [Fact]
    public void SettingsAreSavedWhenTheComponentIsDisabledAndReadBackByTheNextLaunch()
    {
        Preferences p = Activate();
        Preferences.MusicVolume = 0.25f;
        Preferences.AppVersionOnPlistUpdated = "9.9";
        // Nothing here asks for a save, so disabling the component has to write the settings.
        p.enabled = false;

        // The first engine is still open, so the values can only come from the files under the
        // shared root. Session stays 1 because no component is activated here.
        using var next = new StoreEngine(engine.Root) { OwnsRoot = false };
        Assert.Equal((0.25f, "9.9", 1), (Preferences.MusicVolume, Preferences.AppVersionOnPlistUpdated, Preferences.Session));
        engine.Engine.MakeCurrent();
    }

    /// <summary>
    /// A named culture wins over LANG, so "en-US" with a Russian LANG gives "en". The empty name is
    /// the invariant culture, and only then is LANG read. Whatever isn't Russian ends as "en".
    /// </summary>
    [Theory]
    [InlineData("ru-RU", null, "ru")]
    [InlineData("ru", null, "ru")]
    [InlineData("en-US", "ru_RU.UTF-8", "en")]
    [InlineData("", "ru_RU.UTF-8", "ru")]
    [InlineData("", "de_DE.UTF-8", "en")]
    [InlineData("", null, "en")]
    [InlineData("fr-FR", null, "en")]
    public void TheDeviceLanguageComesFromTheSystemLocale(string culture, string? lang, string expected)
    {
        // Replaces the environment lookup, so the LANG of the machine running the tests has no
        // influence.
        string? Variable(string name) => name == "LANG" ? lang : null;

        Assert.Equal(expected, LocalizationManager.DeviceLanguage(CultureInfo.GetCultureInfo(culture), Variable));
    }
}
