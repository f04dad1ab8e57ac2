/*
 * Checks that the sound popup's switch, slider, icons and handle colours agree with the enabled
 * flag and the volume in the preferences. Each rule runs once for music and once for sound
 * effects, and Kind picks the matching controls and preferences. A test writes the raw preferences
 * before Show, since opening the popup is what brings them to the controls.
 */
using BookStore;
using Platform.UI;

namespace Store.Tests.UI.Popups;

/// <summary>The sound popup's switches and sliders against the preference rules, for music and sound effects alike.</summary>
public sealed class SoundPopupTests : IDisposable
{
    private readonly UiRig rig = new();
    private readonly SoundPopup popup;

    public SoundPopupTests()
    {
        popup = rig.Popup(PopupTemplates.BuildSound);
    }

    /// <summary>
    /// True runs a test for music, false for sound effects.
    /// </summary>
    public static TheoryData<bool> Kinds => new() { true, false };

    public void Dispose() => rig.Dispose();

    [Theory]
    [MemberData(nameof(Kinds))]
    public void SwitchingOffMovesTheSliderToZeroAndSwitchingOnRestoresTheStoredVolume(bool music)
    {
        Kind k = new(popup, music);
        k.SetRaw(enabled: true, volume: 0.6f);
        popup.Show();
        Assert.Equal(0.6f, k.Slider.value, 3);
        k.AssertShows(enabled: true);

        // Switching off puts the slider at 0 but must not store that 0 as the volume: the raw
        // value stays 0.6, which is what the second click restores.
        k.Click();
        Assert.Equal(0f, k.Slider.value);
        k.AssertShows(enabled: false);
        Assert.Equal(0.6f, k.RawVolume, 3);

        k.Click();
        Assert.Equal(0.6f, k.Slider.value, 3);
        k.AssertShows(enabled: true);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AStoredVolumeOfZeroShowsOffAndSwitchingOnGivesFullVolume(bool music)
    {
        Kind k = new(popup, music);
        // The flag says on, yet a volume of 0 counts as off. The click therefore switches on, and
        // with no volume to go back to it takes 1.
        k.SetRaw(enabled: true, volume: 0f);
        popup.Show();
        k.AssertShows(enabled: false);

        k.Click();
        Assert.Equal(1f, k.Slider.value);
        Assert.Equal(1f, k.RawVolume);
        k.AssertShows(enabled: true);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void MovingTheSliderSwitchesTheSoundOnOrOff(bool music)
    {
        Kind k = new(popup, music);
        // The flag wins over the volume here: 0.5 is stored, but the slider opens at 0.
        k.SetRaw(enabled: false, volume: 0.5f);
        popup.Show();
        Assert.Equal(0f, k.Slider.value);
        k.AssertShows(enabled: false);

        // Assigning the value works like a drag: the popup writes both the flag and the volume.
        k.Slider.value = 0.3f;
        Assert.True(k.Enabled);
        Assert.Equal(0.3f, k.RawVolume, 3);
        k.AssertShows(enabled: true);

        // Unlike a click on the switch, dragging to 0 also overwrites the stored volume, which is
        // why the last check of this test expects 0.
        k.Slider.value = 0f;
        Assert.False(k.Enabled);
        k.AssertShows(enabled: false);

        // Hidden, the sliders no longer write the preferences.
        popup.Hide();
        rig.Settle();
        k.Slider.value = 0.8f;
        Assert.Equal(0f, k.RawVolume);
    }

    private sealed class Kind(SoundPopup popup, bool music)
    {
        public Slider Slider => (music ? popup.musicSlider : popup.soundSlider)!;

        public bool Enabled => music ? Preferences.MusicEnabled : Preferences.SoundFXEnabled;

        public float RawVolume => music ? Preferences.RawMusicVolume : Preferences.RawSoundFXVolume;

        /// <summary>
        /// Writes the two keys straight to the store, so a pair such as enabled with volume 0 can
        /// be set up whatever the Preferences setters do.
        /// </summary>
        public void SetRaw(bool enabled, float volume)
        {
            string key = music ? "music" : "sfx";
            Preferences.DefaultStore.Set(key + "_enabled", enabled);
            Preferences.DefaultStore.Set(key + "_volume", volume);
        }

        public void Click()
        {
            if (music)
            {
                popup.MusicClick();
            }
            else
            {
                popup.SoundClick();
            }
        }

        public void AssertShows(bool enabled)
        {
            var on = music ? popup.musicEnabledIcons : popup.soundEnabledIcons;
            var off = music ? popup.musicDisabledIcons : popup.soundDisabledIcons;
            var handles = music ? popup.musicHandles : popup.soundHandles;
            Assert.All(on, g => Assert.Equal(enabled, g.sceneObject.activeSelf));
            Assert.All(off, g => Assert.Equal(!enabled, g.sceneObject.activeSelf));
            // Assert.All passes on an empty list, so the colour check below would prove nothing
            // without this line.
            Assert.NotEmpty(handles);
            Assert.All(handles, h => Assert.Equal(enabled ? popup.enabledColor : popup.disabledColor, h.color));
        }
    }
}
