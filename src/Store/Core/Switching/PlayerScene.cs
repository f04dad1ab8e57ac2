using Fablet;
using Platform.Core;

namespace BookStore.Switching;

/// <summary>
/// Builds the objects of the player scene: one root object carrying the book <see cref="Player"/> and its host
/// binding <see cref="PlayerStoreBinding"/>, wired to each other. The store takes the built player from
/// <see cref="Current"/> and fills the binding's hooks when the scene has loaded; both objects go away with the
/// scene when the book closes.
/// </summary>
public static class PlayerScene
{
    /// <summary>Name of the root object of the scene.</summary>
    public const string ROOT_NAME = "Player";

    private static readonly EngineLocal<Holder> Built = new(() => new Holder());

    /// <summary>The player of the loaded player scene, or null when none is loaded.</summary>
    public static Player? Current => Built.ValueOrNull?.Player is { IsDestroyed: false } p ? p : null;

    /// <summary>Creates the scene's objects in the scene being built and returns the player.</summary>
    public static Player Build()
    {
        var root = new SceneObject(ROOT_NAME);
        root.SetActive(false);

        var binding = root.AddComponent<PlayerStoreBinding>();
        var player = root.AddComponent<Player>();
        player.playerStoreBinding = binding;
        binding.player = player;

        root.SetActive(true);
        Built.Value.Player = player;
        return player;
    }

    private sealed class Holder
    {
        public Player? Player { get; set; }
    }
}
