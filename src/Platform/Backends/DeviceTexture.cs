namespace Platform.Backends;

/// <summary>
/// A texture or render target living on a graphics device. The device fills in <see cref="Id"/> and
/// <see cref="Native"/>; everyone else only passes the object back to the device that made it.
/// </summary>
internal sealed class DeviceTexture
{
    public DeviceTexture(int width, int height, bool isRenderTarget, int bytesPerPixel = 4)
    {
        Width = width;
        Height = height;
        IsRenderTarget = isRenderTarget;
        BytesPerPixel = bytesPerPixel;
    }

    public int Width { get; }

    public int Height { get; }

    public bool IsRenderTarget { get; }

    /// <summary>4 for RGBA8 textures and render targets, 2 for coverage ones, 1 for single-channel ones.</summary>
    public int BytesPerPixel { get; }

    /// <summary>Bytes a full update of the pixels takes.</summary>
    public int ByteSize => Width * Height * BytesPerPixel;

    /// <summary>The device's own number for it (for example the OpenGL texture id).</summary>
    public uint Id { get; set; }

    /// <summary>Whatever else the device keeps about it.</summary>
    public object? Native { get; set; }

    /// <summary>A label for recordings and logs.</summary>
    public string Name { get; set; } = string.Empty;

    public bool IsDestroyed { get; set; }

    /// <summary>Every texel has full alpha (known for textures made from pixels; render targets never are).</summary>
    public bool IsOpaque { get; set; }
}
