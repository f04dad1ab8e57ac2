using FabletStandartAssets;

namespace Fablet.Actions;

/// <summary>
/// "ChangeScene": goes to the scene named by "scene" (a popup opens over the page; a page of the rating pair is
/// replaced by the one that fits whether the book was rated), or to the next page when no scene has that id. The
/// scene change ends the page, so the action neither completes nor fires anything.
/// </summary>
public class ChangeSceneAction : BaseAction
{
    public override void Begin()
    {
        Player? p = player;
        Project? proj = project;
        if (p is null || proj is null)
        {
            return;
        }

        int wanted = data.GetInt("scene", -1);
        Scene? target = proj.scenes.FirstOrDefault(s => s.id == wanted);
        if (target is null)
        {
            p.NextPage();
            return;
        }

        if (target.type == Scene.Type.Popup)
        {
            p.ShowPopup(target);
            return;
        }

        if (target.filter is Scene.Filter.RateBefore or Scene.Filter.RateAfter)
        {
            bool rated = (p.playerStoreBinding ?? PlayerStoreBinding.instance)?.IsRated ?? false;
            Scene.Filter fitting = rated ? Scene.Filter.RateAfter : Scene.Filter.RateBefore;
            target = proj.scenes.FirstOrDefault(s => s.filter == fitting) ?? target;
        }

        p.SwitchToScene(target, null, false);
    }
}
