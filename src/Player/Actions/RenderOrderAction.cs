/*
 * Writes one order number to each target's mesh and reports the mesh to the player's render order
 * manager, firing Start before and completing after.
 */
using FabletStandartAssets;
using Fablet.Components;

namespace Fablet.Actions;

/// <summary>Moves its targets' meshes in the drawing order ("RenderOrder") to the record's "value".</summary>
public class RenderOrderAction : BaseAction
{
    public int renderOrder;

    public override void Initialize()
    {
        base.Initialize();
        renderOrder = data.GetInt("value", 0);
    }

    public override void Begin()
    {
        InvokeRelations("Start");
        // Without targets the action ends after Start and does not complete.
        if (targetNodes.Length == 0)
        {
            return;
        }

        foreach (Node target in targetNodes)
        {
            // A node without a mesh is passed over and does not hold back completion.
            if (target.meshComponent is not MeshComponent mesh)
            {
                continue;
            }

            mesh.renderOrder = renderOrder;
            ((IRenderOrder)mesh).SortingOrder = renderOrder;
            ((IRenderOrder)mesh).RendererSortingOrder = renderOrder;
            player?.renderOrderManager?.UpdatePosition(mesh);
        }

        Complete();
    }
}
