namespace Fablet.Components;

/// <summary>
/// The audio tag state the buttons read and follow: whether a tag is on, its volume and a change event, as the
/// player's <see cref="AudioManager"/> keeps it; without a manager every tag counts as on at full volume.
/// </summary>
public interface IAudioTagSwitches
{
    /// <summary>(tag, on) after a tag was switched.</summary>
    event Action<string, bool>? onTagChange;

    /// <summary>Whether <paramref name="tag"/> is on.</summary>
    bool Get(string tag);

    /// <summary>The volume factor of <paramref name="tag"/>, 0 to 1.</summary>
    float VolumeByTag(string tag);
}
