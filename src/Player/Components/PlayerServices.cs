using Platform.Core;

namespace Fablet.Components;

/// <summary>
/// Finds the player's per-player services for the components: the material pool, the render order manager, the
/// screen orientation manager and the audio tag switches. They live on the player's own scene object, so one
/// place decides how a component reaches them.
/// </summary>
public static class PlayerServices
{
    /// <summary>The player of a component: its owner's, else the running one.</summary>
    public static Player? PlayerOf(BaseComponent component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.owner?.player ?? component.node?.player ?? Player.instance;
    }

    /// <summary>The player's material pool, created on first use.</summary>
    public static MaterialPool? MaterialPoolOf(Player? player)
    {
        if (!EngineObject.IsAlive(player))
        {
            return null;
        }

        return player.GetComponent<MaterialPool>() ?? player.sceneObject.AddComponent<MaterialPool>();
    }

    /// <summary>The player's render order manager, created on first use.</summary>
    public static RenderOrderManager? RenderOrderManagerOf(Player? player)
    {
        if (!EngineObject.IsAlive(player))
        {
            return null;
        }

        return player.GetComponent<RenderOrderManager>() ?? player.sceneObject.AddComponent<RenderOrderManager>();
    }

    /// <summary>The player's screen orientation manager, created on first use.</summary>
    public static ScreenOrientationManager? OrientationManagerOf(Player? player)
    {
        if (!EngineObject.IsAlive(player))
        {
            return null;
        }

        return player.GetComponent<ScreenOrientationManager>() ?? player.sceneObject.AddComponent<ScreenOrientationManager>();
    }

    /// <summary>The current orientation of the player's manager (landscape without a player).</summary>
    public static ScreenOrientationManager.ScreenOrientation CurrentOrientation(Player? player) =>
        OrientationManagerOf(player)?.Orientation ?? ScreenOrientationManager.ScreenOrientation.Landscape;

    /// <summary>Whether an audio tag is on; true without an audio manager that tells.</summary>
    public static bool AudioTag(Player? player, string tag) => player?.audioManager?.Get(tag) ?? true;

    /// <summary>The volume factor of an audio tag; 1 without an audio manager that tells.</summary>
    public static float AudioVolume(Player? player, string tag) => player?.audioManager?.VolumeByTag(tag) ?? 1f;

    /// <summary>The reader's choices of the player's host; the defaults without a host.</summary>
    public static Fablet.Reading.ReadingOptions ReadingOf(Player? player) =>
        (player?.playerStoreBinding ?? PlayerStoreBinding.instance)?.reading ?? DefaultReading;

    /// <summary>The speech service that reads unrecorded text aloud: the host's, else the system synthesiser.</summary>
    public static Fablet.Reading.ReadAloudSpeech SpeechOf(Player? player) =>
        (player?.playerStoreBinding ?? PlayerStoreBinding.instance)?.Speech ?? Fablet.Reading.ReadAloudSpeech.Shared;

    private static readonly Fablet.Reading.ReadingOptions DefaultReading = new();
}
