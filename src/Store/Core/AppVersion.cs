using Platform.Core;

namespace BookStore;

/// <summary>The version texts shown in the settings.</summary>
public static class AppVersion
{
    public const int buildNumber = 64;

    /// <summary>The application's version text.</summary>
    public static string Version => Application.version;

    public static int BuildNumber => buildNumber;
}
