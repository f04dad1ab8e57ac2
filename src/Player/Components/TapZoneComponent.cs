using System.Numerics;
using Platform.Physics;

namespace Fablet.Components;

/// <summary>An invisible 10 × 10 hit box (key "tapzone"); the node's scale sizes it. It draws nothing.</summary>
public class TapZoneComponent : MeshComponent
{
    /// <summary>Size of the box before the node's scale.</summary>
    public static readonly Vector3 Size = new(10f, 10f, 0.001f);

    public override void CreateRenderer()
    {
    }

    public override void CreateCollider()
    {
        if (meshCollider is not null)
        {
            return;
        }

        BoxCollider box = sceneObject.AddComponent<BoxCollider>();
        box.size = Size;
        box.enabled = false;
        meshCollider = box;
    }
}
