namespace Platform.Core;

/// <summary>
/// The application's folders. By default they follow the XDG base directories under an app folder named
/// "fablet": data in $XDG_DATA_HOME (~/.local/share), cache in $XDG_CACHE_HOME (~/.cache), logs in
/// $XDG_STATE_HOME (~/.local/state); the packaged content sits beside the program.
/// </summary>
public sealed record AppPaths
{
    /// <summary>Name of the application's folder inside each base directory.</summary>
    public const string AppFolderName = "fablet";

    /// <summary>Persistent data: installed books, preference files.</summary>
    public required string DataPath { get; init; }

    /// <summary>Cache that may be deleted at any time.</summary>
    public required string CachePath { get; init; }

    /// <summary>State such as the log file.</summary>
    public required string StatePath { get; init; }

    /// <summary>Content packaged with the application (read only).</summary>
    public required string ContentPath { get; init; }

    /// <summary>Folders from the process environment.</summary>
    public static AppPaths FromEnvironment() => FromEnvironment(
        Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        AppContext.BaseDirectory);

    /// <summary>Folders from the given environment look-up, home folder and program folder.</summary>
    public static AppPaths FromEnvironment(Func<string, string?> getVariable, string home, string programFolder)
    {
        ArgumentNullException.ThrowIfNull(getVariable);
        return new AppPaths
        {
            DataPath = Path.Combine(Base(getVariable, "XDG_DATA_HOME", home, ".local/share"), AppFolderName),
            CachePath = Path.Combine(Base(getVariable, "XDG_CACHE_HOME", home, ".cache"), AppFolderName),
            StatePath = Path.Combine(Base(getVariable, "XDG_STATE_HOME", home, ".local/state"), AppFolderName),
            ContentPath = Path.Combine(programFolder, "StreamingAssets"),
        };
    }

    /// <summary>All four folders under one root, for tests.</summary>
    public static AppPaths UnderRoot(string root) => new()
    {
        DataPath = Path.Combine(root, "data"),
        CachePath = Path.Combine(root, "cache"),
        StatePath = Path.Combine(root, "state"),
        ContentPath = Path.Combine(root, "content"),
    };

    private static string Base(Func<string, string?> getVariable, string variable, string home, string fallback)
    {
        // Under the XDG base directory rules a relative value is invalid and is ignored.
        string? value = getVariable(variable);
        return !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : Path.Combine(home, fallback);
    }
}
