using Platform.Audio;
using Platform.Core;
using Platform.UI;

namespace BookStore.UI.Sound;

/// <summary>
/// Plays a short sound whenever the button on its object is clicked, at the sound-effects volume of the
/// preferences (full volume in a scene without the store controller).
/// </summary>
public sealed class ButtonSound : Behaviour
{
    private static readonly EngineLocal<Holder> Defaults = new(() => new Holder());

    /// <summary>The sound; the store's default button sound when unset.</summary>
    public AudioClip? audioClip;

    /// <summary>Another component on whose object the sound plays (for buttons that disappear when clicked).</summary>
    public Component? parent;

    private Button? button;

    /// <summary>
    /// The store's default button sound: the synthesised "pop" unless the scene setup gives another one. It
    /// is the controller's default button sound, which is handed to the player as well.
    /// </summary>
    public static AudioClip DefaultClip
    {
        get
        {
            Holder h = Defaults.Value;
            if (h.Clip is null || h.Clip.IsDestroyed)
            {
                h.Clip = StoreSounds.CreateButtonClick();
            }

            return h.Clip;
        }

        set => Defaults.Value.Clip = value;
    }

    /// <summary>The volume a tap plays at now.</summary>
    public static float CurrentVolume =>
        BookStore.instance is null ? 1f : Preferences.SoundFXEnabled ? Preferences.SoundFXVolume : 0f;

    /// <summary>
    /// Plays the store's default button sound on <paramref name="target"/>, for things that are tapped like
    /// buttons without being one (shelf tiles, screenshot thumbnails).
    /// </summary>
    public static AudioSource? PlayDefault(SceneObject target) => SoundPlayback.PlayClip(target, DefaultClip, CurrentVolume);

    /// <summary>The click handler: plays the sound on <see cref="parent"/>'s object or on this one.</summary>
    public void OnClick()
    {
        float volume = CurrentVolume;
        if (BookStore.instance is not null && !AudioClip.IsAlive(audioClip))
        {
            audioClip = DefaultClip;
        }

        AudioClip clip = audioClip is { IsDestroyed: false } own ? own : DefaultClip;
        SceneObject target = IsAlive(parent) ? parent.sceneObject : sceneObject;
        SoundPlayback.PlayClip(target, clip, volume);
    }

    protected override void OnEnable()
    {
        button = GetComponent<Button>();
        if (button is null)
        {
            Log.Warning("ButtonSound: no button on \"" + name + "\"; it stays silent");
            return;
        }

        button.onClick += OnClick;
    }

    protected override void OnDisable()
    {
        if (button is not null)
        {
            button.onClick -= OnClick;
            button = null;
        }
    }

    private sealed class Holder
    {
        public AudioClip? Clip { get; set; }
    }
}
