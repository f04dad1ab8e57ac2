/*
 * Starts its entries by firing their "Start" relations directly, and is completed from inside when
 * a ComponentOutAction child calls Complete on its parent.
 */
using FabletStandartAssets;

namespace Fablet.Actions;

/// <summary>A reusable block: its <see cref="ComponentInAction"/> children are its entries, <see cref="ComponentOutAction"/> children its exits.</summary>
public class ComponentAction : BaseAction
{
    public override void Begin()
    {
        base.Begin();
        foreach (BaseAction child in actions)
        {
            if (child is ComponentInAction entry)
            {
                entry.InvokeRelations("Start");
            }
        }
    }

    public override void Stop()
    {
        base.Stop();
        StopTree(this);
    }

    public override void Complete()
    {
        // Without "stop_on_complete" the children keep running after completion. With it they are
        // stopped before "Complete" fires.
        if (data.Get("stop_on_complete", false))
        {
            StopTree(this);
        }

        StopPlaying();
        InvokeRelations("Complete");
    }

    /// <summary>
    /// Calls StopPlaying rather than Stop on each descendant, so none of them fires "Stop".
    /// </summary>
    private static void StopTree(BaseAction action)
    {
        foreach (BaseAction child in action.actions)
        {
            child.StopPlaying();
            StopTree(child);
        }
    }
}
