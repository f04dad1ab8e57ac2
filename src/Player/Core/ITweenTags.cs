namespace Fablet;

/// <summary>
/// What the player needs of the tween engine: stopping and pausing tweens by tag. The tween engine is built on
/// its own; until it is wired in, <see cref="Player.tweens"/> stays null and these calls are skipped.
/// </summary>
public interface ITweenTags
{
    /// <summary>Stops every tween carrying <paramref name="tag"/>.</summary>
    void StopByTag(string tag);

    /// <summary>Marks (or clears) paused every live, not stopped tween carrying <paramref name="tag"/>.</summary>
    void SetPausedByTag(string tag, bool paused);
}
