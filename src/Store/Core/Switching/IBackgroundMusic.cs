namespace BookStore.Switching;

/// <summary>
/// What the scene manager needs of the store's background music: a fade-out before the player scene replaces
/// the menu. The music component implements it; the scene manager finds it among the loaded scenes.
/// </summary>
public interface IBackgroundMusic
{
    /// <summary>Fades the music out over <paramref name="fadeTime"/> seconds, stops it, then runs <paramref name="onComplete"/> (at once when nothing plays).</summary>
    void Stop(float fadeTime, Action? onComplete);
}
