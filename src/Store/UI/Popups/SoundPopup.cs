using System.Numerics;
using BookStore.UI.Common;
using Platform.Core;
using Platform.Rendering.Text;
using Platform.UI;

namespace BookStore.UI.Popups;

/// <summary>
/// Music and sound-effect switches and volumes. The icons switch a sound on or off; the sliders set its volume.
/// The preferences' rules apply: switching on a sound whose volume is 0 sets it to 1, moving a volume above 0
/// switches its sound on, and a sound at volume 0 counts as off.
/// </summary>
public class SoundPopup : BasePopup
{
    /// <summary>The sound-effects volume slider, 0..1.</summary>
    public Slider? soundSlider;

    /// <summary>The music volume slider, 0..1.</summary>
    public Slider? musicSlider;

    /// <summary>Tint of a slider's handle while its sound is on.</summary>
    public Color enabledColor = StoreColors.Secondary;

    /// <summary>Tint of a slider's handle while its sound is off.</summary>
    public Color disabledColor = StoreColors.Muted;

    /// <summary>Parts of the sound slider tinted by state.</summary>
    public List<Graphic> soundHandles = [];

    /// <summary>Parts of the music slider tinted by state.</summary>
    public List<Graphic> musicHandles = [];

    /// <summary>Shown while sound effects are on.</summary>
    public List<Graphic> soundEnabledIcons = [];

    /// <summary>Shown while sound effects are off.</summary>
    public List<Graphic> soundDisabledIcons = [];

    /// <summary>Shown while music is on.</summary>
    public List<Graphic> musicEnabledIcons = [];

    /// <summary>Shown while music is off.</summary>
    public List<Graphic> musicDisabledIcons = [];

    private Slider? listeningSound;
    private Slider? listeningMusic;

    /// <summary>The sound-effects switch.</summary>
    public bool SoundEnabled
    {
        get => Preferences.SoundFXEnabled;
        set => Preferences.SoundFXEnabled = value;
    }

    /// <summary>The stored sound-effects volume while the stored switch is on, else 0.</summary>
    public float SoundVolume
    {
        get => Preferences.SoundFXVolume;
        set => Preferences.SoundFXVolume = value;
    }

    /// <summary>The music switch.</summary>
    public bool MusicEnabled
    {
        get => Preferences.MusicEnabled;
        set => Preferences.MusicEnabled = value;
    }

    /// <summary>The stored music volume while the stored switch is on, else 0.</summary>
    public float MusicVolume
    {
        get => Preferences.MusicVolume;
        set => Preferences.MusicVolume = value;
    }

    /// <summary>Switches sound effects on or off and moves the slider to the resulting volume.</summary>
    public void SoundClick()
    {
        SoundEnabled = !SoundEnabled;
        SetSlider(soundSlider, SoundVolume);
        EnableSound(SoundEnabled);
    }

    /// <summary>Switches music on or off and moves the slider to the resulting volume.</summary>
    public void MusicClick()
    {
        MusicEnabled = !MusicEnabled;
        SetSlider(musicSlider, MusicVolume);
        EnableMusic(MusicEnabled);
    }

    /// <summary>The sound slider moved.</summary>
    public void SoundValueChange(float value)
    {
        SoundVolume = value;
        EnableSound(SoundEnabled);
    }

    /// <summary>The music slider moved.</summary>
    public void MusicValueChange(float value)
    {
        MusicVolume = value;
        EnableMusic(MusicEnabled);
    }

    /// <summary>Shows the sound-effect controls as on or off.</summary>
    public void EnableSound(bool enable) => ShowState(enable, soundHandles, soundEnabledIcons, soundDisabledIcons);

    /// <summary>Shows the music controls as on or off.</summary>
    public void EnableMusic(bool enable) => ShowState(enable, musicHandles, musicEnabledIcons, musicDisabledIcons);

    protected override void OnEnable()
    {
        SetSlider(soundSlider, SoundVolume);
        EnableSound(SoundEnabled);
        SetSlider(musicSlider, MusicVolume);
        EnableMusic(MusicEnabled);

        StopListening();
        if (IsAlive(soundSlider))
        {
            soundSlider.onValueChanged += SoundValueChange;
            listeningSound = soundSlider;
        }

        if (IsAlive(musicSlider))
        {
            musicSlider.onValueChanged += MusicValueChange;
            listeningMusic = musicSlider;
        }
    }

    protected override void OnDisable() => StopListening();

    protected override void BuildView()
    {
        if (soundSlider is not null || musicSlider is not null)
        {
            return;
        }

        var size = new Vector2(760f, 480f);
        PopupFrame frame = PopupFrame.Build(this, size, "sound_title");
        frame.AddCloseButton(this);

        musicSlider = BuildRow(frame.Panel, "Music", "music", "♪", -150f, MusicClick, musicHandles, musicEnabledIcons, musicDisabledIcons);
        soundSlider = BuildRow(frame.Panel, "Sound", "sound_effects", "◀)", -300f, SoundClick, soundHandles, soundEnabledIcons, soundDisabledIcons);
    }

    private static void SetSlider(Slider? slider, float value)
    {
        // The listeners would write the value straight back; the caller shows the state itself.
        if (IsAlive(slider))
        {
            slider.SetValueWithoutNotify(value);
        }
    }

    private void ShowState(bool enable, List<Graphic> handles, List<Graphic> enabledIcons, List<Graphic> disabledIcons)
    {
        foreach (Graphic handle in handles)
        {
            if (IsAlive(handle))
            {
                handle.color = enable ? enabledColor : disabledColor;
            }
        }

        foreach (Graphic icon in enabledIcons)
        {
            if (IsAlive(icon))
            {
                icon.sceneObject.SetActive(enable);
            }
        }

        foreach (Graphic icon in disabledIcons)
        {
            if (IsAlive(icon))
            {
                icon.sceneObject.SetActive(!enable);
            }
        }
    }

    private void StopListening()
    {
        if (listeningSound is not null)
        {
            listeningSound.onValueChanged -= SoundValueChange;
            listeningSound = null;
        }

        if (listeningMusic is not null)
        {
            listeningMusic.onValueChanged -= MusicValueChange;
            listeningMusic = null;
        }
    }

    private static Slider BuildRow(
        RectTransform panel,
        string name,
        string term,
        string glyph,
        float y,
        Action onIconClick,
        List<Graphic> handles,
        List<Graphic> enabledIcons,
        List<Graphic> disabledIcons)
    {
        RectTransform row = StoreUi.Place(StoreUi.Node(panel, name + "Row"), new Vector2(0.5f, 1f), new Vector2(640f, 120f), new Vector2(0f, y), new Vector2(0.5f, 0.5f));

        Button icon = StoreUi.Button(row, name + "Button", string.Empty, StoreColors.Highlight, StoreColors.Ink, 30, 48f);
        StoreUi.Place((RectTransform)icon.transform, new Vector2(0f, 0.5f), new Vector2(96f, 96f), Vector2.Zero, new Vector2(0f, 0.5f));
        icon.onClick += onIconClick;
        Text on = StoreUi.Label(icon.transform, "EnabledIcon", glyph, 46, StoreColors.Ink);
        Text off = StoreUi.Label(icon.transform, "DisabledIcon", glyph, 46, StoreColors.Muted);
        Image slash = StoreUi.Panel(off.rectTransform, "Slash", StoreColors.Danger, 4f);
        StoreUi.Place(slash.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(80f, 8f));
        slash.rectTransform.localEulerAngles = new Vector3(0f, 0f, 45f);
        enabledIcons.Add(on);
        disabledIcons.Add(off);

        Text label = StoreUi.LocalizedLabel(row, "Label", term, 28, StoreColors.Ink, TextAnchor.MiddleLeft);
        StoreUi.Place(label.rectTransform, new Vector2(0f, 0.5f), new Vector2(500f, 40f), new Vector2(130f, 30f), new Vector2(0f, 0.5f));

        RectTransform area = StoreUi.Place(StoreUi.Node(row, name + "Slider"), new Vector2(0f, 0.5f), new Vector2(480f, 28f), new Vector2(136f, -22f), new Vector2(0f, 0.5f));
        Image track = area.sceneObject.AddComponent<Image>();
        track.color = StoreColors.Track;
        track.cornerRadius = 14f;
        Slider slider = area.sceneObject.AddComponent<Slider>();
        slider.targetGraphic = track;

        Image fill = StoreUi.Panel(area, "Fill", StoreColors.Secondary, 14f);
        slider.fillRect = fill.rectTransform;
        Image handle = StoreUi.Panel(area, "Handle", StoreColors.Secondary, 26f);
        handle.rectTransform.sizeDelta = new Vector2(52f, 24f);
        Image knob = StoreUi.Panel(handle.rectTransform, "Knob", StoreColors.OnColor, 16f);
        StoreUi.Stretch(knob.rectTransform, 10f, 10f, 10f, 10f);
        slider.handleRect = handle.rectTransform;
        handles.Add(fill);
        handles.Add(handle);
        return slider;
    }
}
