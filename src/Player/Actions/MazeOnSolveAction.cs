/*
 * Listens to the scene's solve event from Begin until StopPlaying, and OnSolve lets only the
 * target node through to In.
 */
namespace Fablet.Actions;

/// <summary>While started, fires "In" when the maze hero reaches the target's solve entity.</summary>
public class MazeOnSolveAction : BaseAction
{
    public bool isActive;

    public override void Begin()
    {
        base.Begin();
        // Subscribing twice would fire "In" twice per solve, and StopPlaying would take off just
        // one of the handlers.
        if (isActive || scene is null)
        {
            return;
        }

        MazeEvents.Of(scene).onSolve += OnSolve;
        isActive = true;
    }

    public override void StopPlaying()
    {
        if (!isActive || scene is null)
        {
            return;
        }

        MazeEvents.Of(scene).onSolve -= OnSolve;
        isActive = false;
    }

    public override void In() => InvokeRelations("In");

    private void OnSolve(Node node)
    {
        if (node == targetNode)
        {
            In();
        }
    }
}
