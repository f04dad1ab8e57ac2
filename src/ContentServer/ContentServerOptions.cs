using System.Net;

namespace ContentServer;

/// <summary>Settings of a <see cref="ContentHost"/>.</summary>
public sealed class ContentServerOptions
{
    /// <summary>The folder served; nothing outside it is ever sent.</summary>
    public string Root { get; set; } = string.Empty;

    /// <summary>The port to listen on; 0 takes a free one (read it back from <see cref="ContentHost.BaseUrl"/>).</summary>
    public int Port { get; set; }

    /// <summary>The address to listen on; the loopback address unless a host decides otherwise.</summary>
    public IPAddress Address { get; set; } = IPAddress.Loopback;

    /// <summary>Faults in force from the start.</summary>
    public ContentFaults Faults { get; set; } = ContentFaults.None;

    /// <summary>When set, served at "/config.json" in place of a file of that name in <see cref="Root"/>.</summary>
    public string? ConfigJson { get; set; }

    /// <summary>Receives one line per request (and start-up notes); null writes nothing.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>How many of the latest requests <see cref="ContentHost.Requests"/> keeps.</summary>
    public int RecordLimit { get; set; } = 1000;
}
