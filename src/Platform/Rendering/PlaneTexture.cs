using Platform.Backends;

namespace Platform.Rendering;

/// <summary>
/// A texture of one byte a pixel with no CPU copy, for pictures that arrive as planes (a video's luma and chroma):
/// each <see cref="Upload"/> sends a whole plane, rows in the order given. Shaders read the value in red.
/// </summary>
internal sealed class PlaneTexture : Texture
{
    private DeviceTexture? device;

    public PlaneTexture(int width, int height)
        : base(width, height)
    {
    }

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
                device = Device.CreateSingleChannelTexture(width, height, Sampling);
                device.Name = name;
            }

            return device;
        }
    }

    /// <summary>Replaces the plane; <paramref name="pixels"/> holds width × height bytes.</summary>
    public void Upload(ReadOnlySpan<byte> pixels)
    {
        if (DeviceTexture is { } d && pixels.Length >= d.ByteSize)
        {
            Device.UpdateTexture(d, pixels[..d.ByteSize]);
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
