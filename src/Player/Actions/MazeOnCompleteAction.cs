namespace Fablet.Actions;

/// <summary>Takes the maze's win: its "Complete" relations fire instead of the popup closing by itself.</summary>
public class MazeOnCompleteAction : BaseAction
{
    private Scene? listeningTo;

    public override void Prepare()
    {
        base.Prepare();
        if (scene is not null && listeningTo != scene)
        {
            MazeEvents.Of(scene).onComplete += Complete;
            listeningTo = scene;
        }
    }
}
