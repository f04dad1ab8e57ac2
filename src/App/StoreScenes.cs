using BookStore.Switching;
using Platform.Core;

namespace App;

/// <summary>The scenes the store switches between after start-up: the menu with the shelf and the player.</summary>
internal static class StoreScenes
{
    /// <summary>The scene that plays one book.</summary>
    public const string PlayerSceneName = "Player";

    public static void Register(Engine engine)
    {
        engine.Scenes.Register(StoreStartup.MenuSceneName, _ => new SceneObject("Menu"));
        engine.Scenes.Register(PlayerSceneName, _ => PlayerScene.Build());
    }
}
