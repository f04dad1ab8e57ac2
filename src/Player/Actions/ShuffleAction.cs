/*
 * Starting the action, directly or through the "Shuffle" method, snapshots every target's local
 * placement, shuffles the snapshots and writes them back, then stops and fires "Complete" in the
 * same call. Nothing is animated.
 */
using System.Numerics;

namespace Fablet.Actions;

/// <summary>Deals the placements (position, rotation, scale) of its targets out among them at random.</summary>
public class ShuffleAction : BaseAction
{
    public ObjectStates[] objectStates = [];

    public override void Begin()
    {
        base.Begin();
        DealOut();
        StopPlaying();
        InvokeRelations("Complete");
    }

    public override void InvokeMethod(string? name)
    {
        if (name == "Shuffle")
        {
            Begin();
            return;
        }

        base.InvokeMethod(name);
    }

    private void DealOut()
    {
        Node[] nodes = targetNodes;
        int n = nodes.Length;
        // The placements must be copied before the first write below; otherwise a target could
        // receive one that had already been overwritten.
        objectStates = [.. nodes.Select(static t => new ObjectStates(t.transform.localPosition, t.localRotation, t.transform.localScale))];
        // Swapping slot i with a random slot from i to the end gives each order an equal chance if
        // the draws are even. With three targets, i runs over 0 and 1; with none or one, nothing
        // is swapped.
        for (int i = 0; i < n - 1; i++)
        {
            int j = ActionRandom.Inclusive(i, n - 1);
            (objectStates[i], objectStates[j]) = (objectStates[j], objectStates[i]);
        }

        for (int k = 0; k < n; k++)
        {
            nodes[k].transform.localPosition = objectStates[k].position;
            nodes[k].localRotation = objectStates[k].rotation;
            nodes[k].transform.localScale = objectStates[k].scale;
        }
    }

    /// <summary>One target's placement.</summary>
    public struct ObjectStates
    {
        public Vector3 position;

        public Vector3 rotation;

        public Vector3 scale;

        public ObjectStates(Vector3 position, Vector3 rotation, Vector3 scale)
        {
            this.position = position;
            this.rotation = rotation;
            this.scale = scale;
        }
    }
}
