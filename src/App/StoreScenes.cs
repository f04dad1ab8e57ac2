using BookStore.Switching;
using BookStore.UI.Menu;
using Platform.Core;

namespace App;

/// <summary>The scenes the store switches between after start-up: the menu with the shelf and the player.</summary>
internal static class StoreScenes
{
    /// <summary>The scene that plays one book.</summary>
    public const string PlayerSceneName = "Player";

    public static void Register(Engine engine)
    {
        engine.Scenes.Register(StoreStartup.MenuSceneName, _ =>
        {
            using TimeTrace.Span span = TimeTrace.Begin("menu scene built");
            MenuScene.Build();
        });
        engine.Scenes.Register(PlayerSceneName, _ =>
        {
            using TimeTrace.Span span = TimeTrace.Begin("player scene built");
            PlayerScene.Build();
        });
    }
}
