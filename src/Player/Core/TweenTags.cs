using FabletStandartAssets;

namespace Fablet;

/// <summary>The player's tag operations carried out by the tween engine of the running engine.</summary>
public sealed class TweenTags : ITweenTags
{
    /// <inheritdoc/>
    public void StopByTag(string tag) => Tween.Stop([tag]);

    /// <inheritdoc/>
    public void SetPausedByTag(string tag, bool paused)
    {
        if (paused)
        {
            Tween.Pause([tag]);
        }
        else
        {
            Tween.Unpause([tag]);
        }
    }
}
