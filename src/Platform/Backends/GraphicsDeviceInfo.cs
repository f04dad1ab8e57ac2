namespace Platform.Backends;

/// <summary>What the graphics device says about itself.</summary>
internal sealed record GraphicsDeviceInfo
{
    public string Name { get; init; } = "Null Device";

    public string Vendor { get; init; } = string.Empty;

    public string Version { get; init; } = string.Empty;

    /// <summary>Graphics interface name, for example "OpenGLCore" or "Null".</summary>
    public string DeviceType { get; init; } = "Null";

    public int DeviceId { get; init; }

    public int VendorId { get; init; }

    /// <summary>Graphics memory in MB; 0 when unknown.</summary>
    public int MemorySize { get; init; }

    /// <summary>Shader capability level (30 and above: soft particles and the like).</summary>
    public int ShaderLevel { get; init; } = 30;
}
