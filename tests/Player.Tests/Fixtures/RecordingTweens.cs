using Fablet;

namespace Fablet.Tests.Fixtures;

/// <summary>Records the tag operations the player asks of the tween engine.</summary>
internal sealed class RecordingTweens : ITweenTags
{
    public List<string> Calls { get; } = [];

    public void StopByTag(string tag) => Calls.Add("stop " + tag);

    public void SetPausedByTag(string tag, bool paused) => Calls.Add((paused ? "pause " : "unpause ") + tag);
}
