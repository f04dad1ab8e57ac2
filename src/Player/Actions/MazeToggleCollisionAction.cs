namespace Fablet.Actions;

/// <summary>Turns collision reporting of the target's maze entity on at a start and off at a stop.</summary>
public class MazeToggleCollisionAction : BaseAction
{
    public override void Begin()
    {
        SetEnabled(true);
        base.Begin();
    }

    public override void Stop()
    {
        SetEnabled(false);
        base.Stop();
    }

    private void SetEnabled(bool value)
    {
        foreach (BaseComponent c in targetNode?.components ?? [])
        {
            if (c is IMazeCollisionSwitch maze)
            {
                maze.mazeCollisionEnabled = value;
            }
        }
    }
}
