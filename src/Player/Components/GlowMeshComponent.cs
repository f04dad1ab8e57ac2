using Platform.Rendering;

namespace Fablet.Components;

/// <summary>A mesh drawn with the glow shader (key "glow_mesh"); it starts dark and the glow action animates it.</summary>
public class GlowMeshComponent : MeshComponent
{
    protected override string DefaultShaderName => "Glow";

    protected override void OnEnable()
    {
        base.OnEnable();
        foreach (Material? m in materials)
        {
            if (m is null)
            {
                continue;
            }

            m.SetFloat("_Size", 100f);
            m.SetFloat("_Center", 2f);
            m.SetFloat("_Pow", 0.0001f);
            m.SetFloat("_Opacity", 0.0001f);
        }
    }
}
