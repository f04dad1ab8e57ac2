/*
 * Begin subscribes to the scene's MazeEvents and StopPlaying unsubscribes, with isActive recording
 * which state holds. The events carry the node concerned, so OnIn and OnOut pass on only the
 * target's, through In and Out, which fire the relations without checking a node themselves.
 */
namespace Fablet.Actions;

/// <summary>While started, fires "In" when the maze hero starts to touch the target's entity and "Out" when it leaves it.</summary>
public class MazeOnCollisionAction : BaseAction
{
    public bool isActive;

    public override void Begin()
    {
        base.Begin();
        // A repeated Begin would otherwise add both handlers again and fire each relation twice
        // per touch.
        if (isActive || scene is null)
        {
            return;
        }

        MazeEvents events = MazeEvents.Of(scene);
        events.onCollisionIn += OnIn;
        events.onCollisionOut += OnOut;
        isActive = true;
    }

    public override void StopPlaying()
    {
        if (!isActive || scene is null)
        {
            return;
        }

        MazeEvents events = MazeEvents.Of(scene);
        events.onCollisionIn -= OnIn;
        events.onCollisionOut -= OnOut;
        isActive = false;
    }

    public override void In() => InvokeRelations("In");

    public override void Out() => InvokeRelations("Out");

    private void OnIn(Node node)
    {
        if (node == targetNode)
        {
            In();
        }
    }

    private void OnOut(Node node)
    {
        if (node == targetNode)
        {
            Out();
        }
    }
}
