using Platform.Backends;
using Platform.Core;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>A texture (any, render textures too) shown in the rectangle through <see cref="uvRect"/>.</summary>
public sealed class RawImage : Graphic
{
    public Texture? texture { get; set => SetSetting(ref field, value); }

    public Rect uvRect { get; set => SetSetting(ref field, value); } = new(0, 0, 1, 1);

    /// <summary>Sizes the rectangle to the texture's pixels.</summary>
    public void SetNativeSize()
    {
        if (texture is not null)
        {
            rectTransform.sizeDelta = new System.Numerics.Vector2(texture.width, texture.height);
        }
    }

    private protected override long ContentStamp => SizeStamp(texture);

    internal override DeviceTexture? MainDeviceTexture(IGraphicsDevice device, float canvasScale) =>
        texture is { IsDestroyed: false } t ? t.DeviceTexture : null;

    internal override void Populate(UiMesh mesh, float alpha, float canvasScale) =>
        mesh.AddQuad(rectTransform.rect, uvRect, Faded(alpha));
}
