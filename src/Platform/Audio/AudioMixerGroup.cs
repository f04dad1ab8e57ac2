namespace Platform.Audio;

/// <summary>
/// A bus of an <see cref="AudioMixer"/>: sources routed to it (<see cref="AudioSource.outputAudioMixerGroup"/>) are
/// scaled by its volume and by the volume of every group above it.
/// </summary>
public sealed class AudioMixerGroup
{
    private readonly List<AudioMixerGroup> children = [];
    private float baseDecibels;
    private float? setDecibels;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        audioMixer = mixer;
        this.name = name;
        this.parent = parent;
        parent?.children.Add(this);
    }

    /// <summary>The group's name.</summary>
    public string name { get; }

    /// <summary>The mixer the group belongs to.</summary>
    public AudioMixer audioMixer { get; }

    /// <summary>The group above this one inside its mixer; null for the master group.</summary>
    public AudioMixerGroup? parent { get; }

    /// <summary>The groups directly below this one.</summary>
    public IReadOnlyList<AudioMixerGroup> groups => children;

    /// <summary>The group's names from the master group down, joined with "/".</summary>
    public string path => parent is null ? name : parent.path + "/" + name;

    /// <summary>
    /// The volume the group returns to when its exposed parameter is cleared, in dB (0 by default).
    /// </summary>
    public float defaultVolume
    {
        get => baseDecibels;
        set => baseDecibels = AudioMath.CleanDecibels(value);
    }

    /// <summary>The group's own volume in dB: the value set through its exposed parameter, else <see cref="defaultVolume"/>.</summary>
    public float volume => setDecibels ?? baseDecibels;

    /// <summary>
    /// The linear factor of this group and every group above it, through to the group its mixer outputs to.
    /// </summary>
    public float gain
    {
        get
        {
            float g = 1f;
            for (AudioMixerGroup? at = this; at is not null; at = at.parent ?? at.audioMixer.outputAudioMixerGroup)
            {
                g *= AudioMath.DecibelsToGain(at.volume);
                if (g == 0f)
                {
                    break;
                }
            }

            return g;
        }
    }

    public override string ToString() => path;

    internal void Set(float decibels) => setDecibels = AudioMath.CleanDecibels(decibels);

    internal void Clear() => setDecibels = null;
}
