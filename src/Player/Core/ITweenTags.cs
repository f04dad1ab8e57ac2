namespace Fablet;

/// <summary>
/// What the player needs of the tween engine: stopping and pausing tweens by tag. <see cref="TweenTags"/> does it
/// with the tween engine; tests put a recorder in <see cref="Player.tweens"/>, and null skips the calls.
/// </summary>
public interface ITweenTags
{
    /// <summary>Stops every tween carrying <paramref name="tag"/>.</summary>
    void StopByTag(string tag);

    /// <summary>Marks (or clears) paused every live, not stopped tween carrying <paramref name="tag"/>.</summary>
    void SetPausedByTag(string tag, bool paused);
}
