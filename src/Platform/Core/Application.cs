/*
 * Static front for whichever engine is current: each member looks up Engine.Current again when it
 * is used and passes the call to that engine's ApplicationState or, for the frame rate, to its
 * clock. Nothing is kept here. The events forward too, so a handler belongs to the engine that was
 * current when it was added and has to be removed while that same engine is current.
 */
namespace Platform.Core;

/// <summary>Engine-style access to the application state of <see cref="Engine.Current"/>; see <see cref="ApplicationState"/>.</summary>
public static class Application
{
    public static event Action? quitting
    {
        add => Engine.Current.App.quitting += value;
        remove => Engine.Current.App.quitting -= value;
    }

    public static event Action<bool>? focusChanged
    {
        add => Engine.Current.App.focusChanged += value;
        remove => Engine.Current.App.focusChanged -= value;
    }

    public static string persistentDataPath => Engine.Current.App.persistentDataPath;

    public static string temporaryCachePath => Engine.Current.App.temporaryCachePath;

    public static string streamingAssetsPath => Engine.Current.App.streamingAssetsPath;

    public static string stateDataPath => Engine.Current.App.stateDataPath;

    public static string version => Engine.Current.App.version;

    public static bool isPlaying => Engine.Current.App.isPlaying;

    public static bool isFocused => Engine.Current.App.isFocused;

    public static bool isPaused => Engine.Current.App.isPaused;

    public static NetworkReachability internetReachability => Engine.Current.App.internetReachability;

    /// <summary>Same as <see cref="Time.targetFrameRate"/>.</summary>
    public static int targetFrameRate
    {
        get => Engine.Current.Clock.targetFrameRate;
        set => Engine.Current.Clock.targetFrameRate = value;
    }

    /// <summary>
    /// Only sets a flag and logs it, so the caller carries on; a second call does nothing.
    /// </summary>
    public static void Quit() => Engine.Current.App.Quit();

    public static bool OpenURL(string url) => Engine.Current.App.OpenURL(url);
}
