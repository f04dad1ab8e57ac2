using Platform.Core;
using Platform.Rendering;

namespace BookStore.UI.Shelf;

/// <summary>
/// A cover or screenshot answering a load: the tile, cell or popup that asked may have gone or moved on while it
/// loaded, and a texture no one shows would stay in video memory.
/// </summary>
internal static class ArrivingTexture
{
    /// <summary>
    /// Takes <paramref name="loaded"/> into <paramref name="owned"/> when it is still <paramref name="wanted"/>,
    /// destroying the texture owned before; destroys it when it is not. False when there is nothing to show.
    /// </summary>
    public static bool Take(Texture2D? loaded, bool wanted, ref Texture2D? owned)
    {
        if (loaded is null)
        {
            return false;
        }

        if (!wanted)
        {
            EngineObject.Destroy(loaded);
            return false;
        }

        if (owned is { IsDestroyed: false } old && !ReferenceEquals(old, loaded))
        {
            EngineObject.Destroy(old);
        }

        owned = loaded;
        return true;
    }
}
