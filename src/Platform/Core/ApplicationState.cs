using System.Net.NetworkInformation;

namespace Platform.Core;

/// <summary>
/// The application side of one engine: folders, version, focus and pause, quitting, opening URLs, network
/// reachability. Reach it through <see cref="Application"/>.
/// </summary>
public sealed class ApplicationState
{
    private static readonly string[] OpenableSchemes = ["http", "https", "mailto"];

    private readonly Engine engine;
    private readonly AppPaths paths;
    private readonly IUrlLauncher launcher;
    private readonly Func<bool> networkProbe;
    private readonly HashSet<string> createdFolders = new(StringComparer.Ordinal);
    private NetworkReachability? reachability;
    private double reachabilityCheckedAt = double.NegativeInfinity;

    internal ApplicationState(Engine engine, EngineOptions options)
    {
        this.engine = engine;
        paths = options.Paths ?? AppPaths.FromEnvironment();
        launcher = options.UrlLauncher ?? new XdgOpenLauncher();
        networkProbe = options.NetworkProbe ?? AnyNetworkInterfaceUp;
        version = options.Version;
    }

    /// <summary>Raised once when the application quits, before behaviours get OnApplicationQuit.</summary>
    public event Action? quitting;

    /// <summary>Raised with true when the window gains the focus and false when it loses it.</summary>
    public event Action<bool>? focusChanged;

    /// <summary>The folders in use.</summary>
    public AppPaths Paths => paths;

    /// <summary>Folder for data kept between runs; created on first use.</summary>
    public string persistentDataPath => Ensure(paths.DataPath);

    /// <summary>Folder for cached files; created on first use.</summary>
    public string temporaryCachePath => Ensure(paths.CachePath);

    /// <summary>Folder of the content packaged with the application.</summary>
    public string streamingAssetsPath => paths.ContentPath;

    /// <summary>Folder for state such as the log file; created on first use.</summary>
    public string stateDataPath => Ensure(paths.StatePath);

    public string version { get; }

    public bool isPlaying => !engine.IsShutDown;

    public bool isFocused { get; private set; } = true;

    /// <summary>True while the window has lost the focus.</summary>
    public bool isPaused { get; private set; }

    public bool IsQuitRequested { get; private set; }

    /// <summary>
    /// Whether the network can be reached: through the local network when any interface other than loopback is up.
    /// Checked at most once per second of frame time.
    /// </summary>
    public NetworkReachability internetReachability
    {
        get
        {
            double now = engine.Clock.unscaledTimeAsDouble;
            if (reachability is null || now - reachabilityCheckedAt >= 1.0)
            {
                bool up;
                try
                {
                    up = networkProbe();
                }
                catch (NetworkInformationException e)
                {
                    Log.Warning("Cannot read the network interfaces: " + e.Message);
                    up = false;
                }

                reachability = up ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
                reachabilityCheckedAt = now;
            }

            return reachability.Value;
        }
    }

    /// <summary>Asks the frame loop to end; behaviours get OnApplicationQuit when the engine shuts down.</summary>
    public void Quit()
    {
        if (IsQuitRequested)
        {
            return;
        }

        IsQuitRequested = true;
        Log.Info("Quit requested");
    }

    /// <summary>
    /// Opens an http, https or mailto URL with the system's handler. Any other URL is refused and logged.
    /// </summary>
    public bool OpenURL(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out Uri? uri))
        {
            Log.Warning("Refused to open URL (not an absolute URL): " + url);
            return false;
        }

        if (Array.IndexOf(OpenableSchemes, uri.Scheme.ToLowerInvariant()) < 0)
        {
            Log.Warning("Refused to open URL with scheme \"" + uri.Scheme + "\": " + url);
            return false;
        }

        try
        {
            return launcher.Open(uri);
        }
        catch (Exception e)
        {
            Log.Exception(e, "opening URL " + uri.AbsoluteUri);
            return false;
        }
    }

    internal void RaiseQuitting()
    {
        try
        {
            quitting?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Application.quitting");
        }
    }

    /// <summary>Follows the window's focus; returns true when the pause state changed.</summary>
    internal bool UpdateFocus(bool focused)
    {
        if (focused == isFocused)
        {
            return false;
        }

        isFocused = focused;
        isPaused = !focused;
        try
        {
            focusChanged?.Invoke(focused);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Application.focusChanged");
        }

        return true;
    }

    private string Ensure(string folder)
    {
        if (createdFolders.Add(folder))
        {
            try
            {
                Directory.CreateDirectory(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Cannot create folder " + folder + ": " + e.Message);
            }
        }

        return folder;
    }

    private static bool AnyNetworkInterfaceUp()
    {
        foreach (NetworkInterface ni in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (ni.OperationalStatus == OperationalStatus.Up && ni.NetworkInterfaceType != NetworkInterfaceType.Loopback)
            {
                return true;
            }
        }

        return false;
    }
}
