using Platform.Core;

namespace App;

/// <summary>The scenes the store switches between after start-up: the menu with the shelf and the player.</summary>
internal static class StoreScenes
{
    public static void Register(Engine engine)
    {
        engine.Scenes.Register(StoreStartup.MenuSceneName, _ => new SceneObject("Menu"));
    }
}
