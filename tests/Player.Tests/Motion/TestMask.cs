using Fablet.Components;
using Platform.Rendering;

namespace Fablet.Tests.Motion;

/// <summary>A mask whose picture a test hands over, as the material pool would when the picture arrives.</summary>
internal sealed class TestMask : MaskComponent
{
    public void GivePicture(Texture2D picture)
    {
        var material = new Material(Shader.Default) { mainTexture = picture };
        OnMaterialUpdate(material, 0);
    }
}
