using Platform.Backends;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// Pixels on the graphics device. Textures are assets: destroy them with <see cref="EngineObject.Destroy"/> when
/// done; the device copy is freed then.
/// </summary>
public abstract class Texture : EngineObject
{
    private TextureWrapMode wrap = TextureWrapMode.Clamp;
    private FilterMode filter = FilterMode.Bilinear;
    private string textureName = string.Empty;

    private protected Texture(int width, int height)
        : base(Engine.Current)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
    }

    public override string name
    {
        get => textureName;
        set => textureName = value ?? string.Empty;
    }

    public int width { get; private protected set; }

    public int height { get; private protected set; }

    public TextureWrapMode wrapMode
    {
        get => wrap;
        set
        {
            wrap = value;
            ApplySampling();
        }
    }

    public FilterMode filterMode
    {
        get => filter;
        set
        {
            filter = value;
            ApplySampling();
        }
    }

    internal TextureSampling Sampling => new(wrap == TextureWrapMode.Repeat, filter == FilterMode.Bilinear, HasMipmaps);

    /// <summary>Whether the device keeps a mipmap chain for it.</summary>
    private protected virtual bool HasMipmaps => false;

    /// <summary>The device copy, made or refreshed on demand; null once destroyed.</summary>
    internal abstract DeviceTexture? DeviceTexture { get; }

    private protected IGraphicsDevice Device => Engine.Backends.Graphics;

    private protected void ApplySampling()
    {
        DeviceTexture? t = DeviceTexture;
        if (t is not null)
        {
            Device.SetSampling(t, Sampling);
        }
    }
}
