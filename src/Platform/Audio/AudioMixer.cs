namespace Platform.Audio;

/// <summary>
/// A tree of <see cref="AudioMixerGroup"/>s under a master group, with named float parameters exposed on the
/// groups' volumes, in dB: 0 dB is unity, −80 dB and below is silence, and the levels of nested groups multiply.
/// A mixer may itself output into a group of another mixer. Used from the main thread.
/// </summary>
public sealed class AudioMixer
{
    private readonly Dictionary<string, AudioMixerGroup> exposed = new(StringComparer.Ordinal);
    private AudioMixerGroup? output;

    public AudioMixer(string name = "Mixer")
    {
        this.name = name;
        master = new AudioMixerGroup(this, "Master", null);
    }

    /// <summary>The mixer's name.</summary>
    public string name { get; }

    /// <summary>The root of the group tree.</summary>
    public AudioMixerGroup master { get; }

    /// <summary>Names of the exposed parameters.</summary>
    public IReadOnlyCollection<string> exposedParameters => exposed.Keys;

    /// <summary>
    /// The group of another mixer this mixer's master feeds into; null to go straight to the output.
    /// </summary>
    /// <exception cref="ArgumentException">The group belongs to this mixer or to one that feeds into it.</exception>
    public AudioMixerGroup? outputAudioMixerGroup
    {
        get => output;
        set
        {
            for (AudioMixerGroup? at = value; at is not null; at = at.audioMixer.outputAudioMixerGroup)
            {
                if (at.audioMixer == this)
                {
                    throw new ArgumentException("A mixer cannot output into itself.", nameof(value));
                }
            }

            output = value;
        }
    }

    /// <summary>Adds a group named <paramref name="groupName"/> under <paramref name="parent"/> (the master group when null).</summary>
    public AudioMixerGroup CreateGroup(string groupName, AudioMixerGroup? parent = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(groupName);
        if (parent is not null && parent.audioMixer != this)
        {
            throw new ArgumentException("The parent group belongs to another mixer.", nameof(parent));
        }

        return new AudioMixerGroup(this, groupName, parent ?? master);
    }

    /// <summary>Exposes <paramref name="group"/>'s volume as the parameter <paramref name="parameter"/>.</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        ArgumentNullException.ThrowIfNull(group);
        if (group.audioMixer != this)
        {
            throw new ArgumentException("The group belongs to another mixer.", nameof(group));
        }

        exposed[parameter] = group;
    }

    /// <summary>Sets an exposed parameter in dB; false when the mixer has no such parameter.</summary>
    public bool SetFloat(string name, float value)
    {
        if (name is null || !exposed.TryGetValue(name, out AudioMixerGroup? group))
        {
            return false;
        }

        group.Set(value);
        return true;
    }

    /// <summary>Reads an exposed parameter in dB; false (and 0) when the mixer has no such parameter.</summary>
    public bool GetFloat(string name, out float value)
    {
        if (name is null || !exposed.TryGetValue(name, out AudioMixerGroup? group))
        {
            value = 0f;
            return false;
        }

        value = group.volume;
        return true;
    }

    /// <summary>Returns an exposed parameter to its group's <see cref="AudioMixerGroup.defaultVolume"/>.</summary>
    public bool ClearFloat(string name)
    {
        if (name is null || !exposed.TryGetValue(name, out AudioMixerGroup? group))
        {
            return false;
        }

        group.Clear();
        return true;
    }

    /// <summary>Every group whose path ("Master/Scene/…") contains <paramref name="subPath"/>, ignoring case.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        var found = new List<AudioMixerGroup>();
        Visit(master);
        return [.. found];

        void Visit(AudioMixerGroup g)
        {
            if (g.path.Contains(subPath ?? string.Empty, StringComparison.OrdinalIgnoreCase))
            {
                found.Add(g);
            }

            foreach (AudioMixerGroup child in g.groups)
            {
                Visit(child);
            }
        }
    }

    public override string ToString() => name;
}
