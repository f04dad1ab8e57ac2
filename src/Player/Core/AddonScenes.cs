using FabletStandartAssets;
using Platform.Core;
using EngineScene = Platform.Core.Scene;

namespace Fablet;

/// <summary>
/// A page's add-ons: engine scenes named after the entries of the page's "addons" list plus "-addon", loaded
/// additively beside the player and unloaded when the next page brings its own.
/// </summary>
internal sealed class AddonScenes
{
    public const string Suffix = "-addon";

    private readonly AssetsManager owner;

    public AddonScenes(AssetsManager owner)
    {
        this.owner = owner;
    }

    /// <summary>Unloads the add-ons loaded so far, then loads those <paramref name="scene"/> names.</summary>
    public void Load(Scene scene)
    {
        UnloadAll();
        if (scene.data is null || !scene.data.TryGetValue("addons", out BorValue list) || list.Kind != BorKind.List)
        {
            return;
        }

        foreach (BorValue entry in list.AsList)
        {
            if (entry.Kind == BorKind.String)
            {
                owner.Engine.Scenes.LoadSceneAsync(entry.AsString + Suffix, LoadSceneMode.Additive);
            }
        }
    }

    public void UnloadAll()
    {
        // Add-on behaviours registered with the player are destroyed with the add-on engine scenes they live in.
        owner.player?.addons.Clear();
        EngineScene active = owner.Engine.Scenes.activeScene;
        for (int i = owner.Engine.Scenes.sceneCount - 1; i >= 0; i--)
        {
            EngineScene s = owner.Engine.Scenes.GetSceneAt(i);
            if (s != active && s.name.EndsWith(Suffix, StringComparison.Ordinal))
            {
                owner.Engine.Scenes.UnloadSceneAsync(s);
            }
        }
    }
}
