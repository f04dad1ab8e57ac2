/*
 * Opens the settings popup in the launched store, and from it the sound and language popups, and
 * checks the order in which they close, what they write to the preferences and how the interface
 * follows. BasePopup.showingPopups lists the open popups from bottom to top, so its last entry is
 * the one the back key closes. Fades and key taps take effect as the engine is stepped, so each
 * check depends on how many frames ran before it.
 */
using BookStore;
using BookStore.Localization;
using BookStore.UI.Common;
using Platform.Backends.Headless;
using Platform.Core;
using Platform.UI;

namespace Store.Tests.UI.Popups;

/// <summary>The settings, language and sound popups in the real store scene, with the controller's back key.</summary>
public sealed class StorePopupTests : IAsyncLifetime
{
    private StoreRig rig = null!;

    private HeadlessInputDevice Input => (HeadlessInputDevice)rig.Engine.Backends.Input;

    public async Task InitializeAsync() => rig = await StoreRig.LaunchAsync();

    public async Task DisposeAsync() => await rig.DisposeAsync();

    [Fact]
    public void TheBackKeyClosesTheSoundPopupFirstThenTheSettingsEvenDuringAFade()
    {
        SettingsPopup settings = rig.Store.GetPopup<SettingsPopup>()!;
        settings.Show();
        rig.Settle();
        settings.SoundClick();
        SoundPopup sound = rig.Store.GetPopup<SoundPopup>()!;
        Assert.Equal([settings, sound], BasePopup.showingPopups.Cast<BasePopup>());
        // The sound popup hangs under the shared container, not under the settings popup that
        // opened it.
        Assert.Same(rig.Store.popupContainer!.transform, sound.transform.parent);

        // Still fading in: the back key cuts the fade short and closes the top one.
        rig.Engine.Step(3);
        Input.TapKey(KeyCode.Escape);
        rig.Engine.Step();
        // One frame is enough for the popup to leave the list. Its object is checked only after
        // Settle, which gives the fade-out time to end.
        Assert.Equal([settings], BasePopup.showingPopups.Cast<BasePopup>());
        rig.Settle();
        Assert.False(sound.sceneObject.activeSelf);
        Assert.True(settings.sceneObject.activeSelf);

        Input.TapKey(KeyCode.Escape);
        rig.Settle();
        Assert.Empty(BasePopup.showingPopups);
        Assert.False(settings.sceneObject.activeSelf);
        // The back key that closes the last popup must be used up by it and not also ask the
        // application to quit.
        Assert.False(rig.Engine.Engine.IsQuitRequested);
    }

    [Fact]
    public void TheSettingsShowTheVersionAndTheWebPSwitchWritesThePreference()
    {
        SettingsPopup settings = rig.Store.GetPopup<SettingsPopup>()!;
        Preferences.IsWebpSupport = false;
        settings.Show();

        Assert.Equal("v 1.2.3 (64)", settings.version!.text);
        Assert.False(settings.webPToggle!.isOn);
        // Opening the popup sets the toggle from the preference, and that must not write anything
        // back.
        Assert.False(Preferences.IsWebpSupport);

        settings.webPToggle.isOn = true;
        Assert.True(Preferences.IsWebpSupport);
        settings.Hide();
        rig.Settle();

        // Hidden, the switch no longer writes.
        settings.webPToggle.isOn = false;
        Assert.True(Preferences.IsWebpSupport);
    }

    [Fact]
    public void TheLanguagePopupOpensOnTheCurrentLanguageAndChoosingAnotherChangesTheInterface()
    {
        Assert.Equal("en", Preferences.Language);
        int changes = 0;
        // Counts the change events: opening the popup on the current language must raise none, and
        // choosing another exactly one.
        Preferences.OnLanguageChange += () => changes++;
        SettingsPopup settings = rig.Store.GetPopup<SettingsPopup>()!;
        settings.Show();
        rig.Settle();
        settings.LanguageClick();
        LanguagePopup popup = rig.Store.GetPopup<LanguagePopup>()!;
        rig.Settle();

        Assert.Equal(["en", "ru"], popup.toggles.Select(t => t.language));
        Assert.Equal([true, false], popup.toggles.Select(t => t.toggle!.isOn));
        Assert.Equal(0, changes);

        // Choosing a language also closes the popup: with no frame stepped in between, the
        // settings are alone in the list below.
        popup.toggles[1].toggle!.isOn = true;
        Assert.Equal("ru", Preferences.Language);
        Assert.Equal("ru", LocalizationManager.CurrentLanguage);
        Assert.Equal(1, changes);
        Assert.Equal([settings], BasePopup.showingPopups.Cast<BasePopup>());

        // Texts on screen follow: the settings title is Russian now.
        Text title = settings.sceneObject.GetComponentsInChildren<LocalizedText>().First(t => t.term == "settings_title").target!;
        // The expected title is looked up with "ru" given explicitly, so it does not rest on the
        // current language that the popup has just changed.
        Assert.Equal(LocalizationManager.Translate("settings_title", "ru"), title.text);

        rig.Settle();
        Assert.False(popup.sceneObject.activeSelf);
        // The popup is hidden by now, so moving its toggle must leave the language as it is.
        popup.toggles[0].toggle!.isOn = true;
        Assert.Equal("ru", Preferences.Language);
    }

    [Fact]
    public void ButtonTapsPlayAtTheSoundEffectsVolumeOfThePreferences()
    {
        Preferences.SoundFXVolume = 0.4f;
        SettingsPopup settings = rig.Store.GetPopup<SettingsPopup>()!;
        settings.Show();
        BookStore.UI.Sound.ButtonSound click = settings.sceneObject.GetComponentsInChildren<BookStore.UI.Sound.ButtonSound>()[0];

        click.OnClick();
        Platform.Audio.AudioSource source = click.GetComponent<Platform.Audio.AudioSource>()!;
        Assert.Equal(0.4f, source.volume, 3);
        Assert.Same(BookStore.UI.Sound.ButtonSound.DefaultClip, click.audioClip);

        // The stored volume is still 0.4, so the 0 expected below can only come from the enabled
        // flag.
        Preferences.SoundFXEnabled = false;
        rig.Engine.Step(10);
        click.OnClick();
        // Takes the last source on the object, so the check holds whether the second tap reuses
        // the first source or adds another.
        Assert.Equal(0f, click.GetComponents<Platform.Audio.AudioSource>().Last().volume);
    }
}
