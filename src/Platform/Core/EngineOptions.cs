using Platform.Backends;

namespace Platform.Core;

/// <summary>How an <see cref="Engine"/> is set up; everything has a default.</summary>
public sealed class EngineOptions
{
    /// <summary>The devices; headless when not given.</summary>
    public BackendSet? Backends { get; init; }

    /// <summary>The folders; from the XDG environment when not given.</summary>
    public AppPaths? Paths { get; init; }

    /// <summary>The application's version text.</summary>
    public string Version { get; init; } = "0.0.0";

    /// <summary>What opens checked URLs; xdg-open when not given.</summary>
    public IUrlLauncher? UrlLauncher { get; init; }

    /// <summary>Answers whether a non-loopback network interface is up; the machine's interfaces when not given.</summary>
    public Func<bool>? NetworkProbe { get; init; }
}
