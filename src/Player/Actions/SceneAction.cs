using FabletStandartAssets;

namespace Fablet.Actions;

/// <summary>Fires "Start" when the player switches to its scene (or to any scene when "scene" is below 0).</summary>
public class SceneAction : BaseAction
{
    public int sceneId = -1;

    public override void Initialize()
    {
        base.Initialize();
        sceneId = data.GetInt("scene", -1);
    }

    /// <summary>Neither auto-start nor "Start"/"On" runs it; only scene changes do.</summary>
    public override void Begin()
    {
    }

    public void OnSceneChange(Scene targetScene)
    {
        ArgumentNullException.ThrowIfNull(targetScene);
        if (sceneId < 0 || sceneId == targetScene.id)
        {
            InvokeRelations("Start");
        }
    }
}
