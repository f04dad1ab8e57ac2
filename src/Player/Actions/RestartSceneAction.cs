namespace Fablet.Actions;

/// <summary>Restarts the current scene (or popup) and completes when the restart is done.</summary>
public class RestartSceneAction : BaseAction
{
    public override void Begin()
    {
        base.Begin();
        player?.RestartScene(Complete);
    }
}
