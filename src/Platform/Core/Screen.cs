/*
 * Forwards each property to the Display of whichever engine is current at the moment of the call.
 * Nothing is cached or checked here, so any limits on values and the effects of a write belong to
 * DisplayState, and a value kept by the caller does not follow a later change.
 */
namespace Platform.Core;

/// <summary>Engine-style access to the screen of <see cref="Engine.Current"/>; see <see cref="DisplayState"/>.</summary>
public static class Screen
{
    public static int width => Engine.Current.Display.width;

    public static int height => Engine.Current.Display.height;

    public static float dpi => Engine.Current.Display.dpi;

    public static Rect safeArea => Engine.Current.Display.safeArea;

    /// <summary>
    /// The getter and setter each look up the current engine again, so a write reaches only the
    /// engine that is current then.
    /// </summary>
    public static ScreenOrientation orientation
    {
        get => Engine.Current.Display.orientation;
        set => Engine.Current.Display.orientation = value;
    }

    public static bool autorotateToPortrait
    {
        get => Engine.Current.Display.autorotateToPortrait;
        set => Engine.Current.Display.autorotateToPortrait = value;
    }

    public static bool autorotateToPortraitUpsideDown
    {
        get => Engine.Current.Display.autorotateToPortraitUpsideDown;
        set => Engine.Current.Display.autorotateToPortraitUpsideDown = value;
    }

    public static bool autorotateToLandscapeLeft
    {
        get => Engine.Current.Display.autorotateToLandscapeLeft;
        set => Engine.Current.Display.autorotateToLandscapeLeft = value;
    }

    public static bool autorotateToLandscapeRight
    {
        get => Engine.Current.Display.autorotateToLandscapeRight;
        set => Engine.Current.Display.autorotateToLandscapeRight = value;
    }

    /// <summary>
    /// Negative values have a meaning here: SleepTimeout.NeverSleep (-1) and
    /// SleepTimeout.SystemSetting (-2) pass through unchanged.
    /// </summary>
    public static int sleepTimeout
    {
        get => Engine.Current.Display.sleepTimeout;
        set => Engine.Current.Display.sleepTimeout = value;
    }
}
