/*
 * Reports the direction of the target's movement by comparing its position with the one stored at
 * the previous start. The first start only stores a position and fires nothing; later ones fire
 * the directions, then "Start". StopPlaying drops the stored position, so the start after a stop
 * or reset is a first one again.
 */
using System.Numerics;

namespace Fablet.Actions;

/// <summary>Which way the target moved since the last start: "None", or "Right"/"Left" and then "Up"/"Down".</summary>
public class CheckDirectionAction : BaseAction
{
    public Vector3 position;

    public bool hasPosition;

    public override void Begin()
    {
        if (targetNode is null)
        {
            base.Begin();
            return;
        }

        Vector3 now = targetNode.transform.position;
        if (!hasPosition)
        {
            position = now;
            hasPosition = true;
            return;
        }

        // Moving from (2, 5) to (5, 1) gives (3, -4), which fires "Right" and then "Down".
        var m = new Vector2(now.X - position.X, now.Y - position.Y);
        if (m.Length() == 0f)
        {
            InvokeRelations("None");
        }
        else
        {
            if (m.X > 0f)
            {
                InvokeRelations("Right");
            }
            else if (m.X < 0f)
            {
                InvokeRelations("Left");
            }

            if (m.Y > 0f)
            {
                InvokeRelations("Up");
            }
            else if (m.Y < 0f)
            {
                InvokeRelations("Down");
            }
        }

        position = now;
        base.Begin();
    }

    public override void StopPlaying() => hasPosition = false;
}
