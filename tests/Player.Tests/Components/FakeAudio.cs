/*
 * Stands in for the player's audio: tags default to on, volumes are plain values, and nothing is
 * played.
 */
using Fablet.Components;

namespace Fablet.Tests.Components;

/// <summary>An audio manager that only keeps tag switches and records the calls.</summary>
internal sealed class FakeAudio : IPlayerAudio, IAudioTagSwitches
{
    private readonly Dictionary<string, bool> tags = new(StringComparer.Ordinal);

    public event Action<string, bool>? onTagChange;

    public List<(string Tag, bool On)> Sets { get; } = [];

    public float SoundFXVolume { get; set; } = 1f;

    public float MusicVolume { get; set; } = 1f;

    public bool Get(string tag) => tags.GetValueOrDefault(tag, true);

    public float VolumeByTag(string tag) => 1f;

    /// <summary>
    /// Stores the value before raising the event, so a handler that calls Get sees the new state.
    /// Repeated values are recorded and announced too.
    /// </summary>
    public void Set(string tag, bool on)
    {
        Sets.Add((tag, on));
        tags[tag] = on;
        onTagChange?.Invoke(tag, on);
    }

    public void RemoveAll()
    {
    }
}
