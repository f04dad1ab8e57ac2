using Platform.Backends;

namespace Platform.Rendering;

/// <summary>A texture that cameras draw into (<see cref="Camera.targetTexture"/>) and materials then show.</summary>
public sealed class RenderTexture : Texture
{
    private DeviceTexture? device;

    public RenderTexture(int width, int height, int depth = 0)
        : base(width, height)
    {
        this.depth = depth;
    }

    /// <summary>Depth buffer bits asked for (kept for callers; drawing sorts instead of depth testing).</summary>
    public int depth { get; }

    internal override DeviceTexture? DeviceTexture
    {
        get
        {
            if (IsDestroyed)
            {
                return null;
            }

            if (device is null)
            {
                device = Device.CreateRenderTarget(width, height);
                device.Name = name;
                Device.SetSampling(device, Sampling);
            }

            return device;
        }
    }

    internal override void ReleaseAsset()
    {
        if (device is not null)
        {
            Device.DestroyTexture(device);
            device = null;
        }
    }
}
