using Fablet.Components;

namespace Fablet.Actions;

/// <summary>Overlap of the target with any of the targets: "Enter" when one begins, "State" while it lasts, "Exit" when it ends.</summary>
public class IntersectionAction : BaseAction
{
    public bool IsActive;

    private readonly Action onEnter;
    private readonly Action onExit;
    private readonly Action onStay;

    // The meshes the handlers were registered with, so they come off the same ones even if the tree changed.
    private readonly List<(MeshComponent Mine, MeshComponent Other)> registered = [];

    public IntersectionAction()
    {
        onEnter = () => InvokeRelations("Enter");
        onExit = () => InvokeRelations("Exit");
        onStay = () => InvokeRelations("State");
    }

    public override void Begin()
    {
        base.Begin();
        if (IsActive || targetNode?.meshComponent is not MeshComponent mine)
        {
            return;
        }

        foreach (Node n in targetNodes)
        {
            if (n.meshComponent is MeshComponent other && other != mine)
            {
                mine.AddTrigger(other, onEnter, onExit, onStay);
                registered.Add((mine, other));
            }
        }

        IsActive = true;
    }

    public override void StopPlaying()
    {
        foreach ((MeshComponent mine, MeshComponent other) in registered)
        {
            if (Platform.Core.EngineObject.IsAlive(mine) && Platform.Core.EngineObject.IsAlive(other))
            {
                mine.RemoveTrigger(other, onEnter, onExit, onStay);
            }
        }

        registered.Clear();
        IsActive = false;
    }
}
