using Platform.Backends;

namespace Platform.Core;

/// <summary>The screen as one engine sees it, read from the window backend. Reach it through <see cref="Screen"/>.</summary>
public sealed class DisplayState
{
    private readonly IWindow window;
    private ScreenOrientation requested = ScreenOrientation.AutoRotation;
    private int sleep = SleepTimeout.SystemSetting;

    internal DisplayState(IWindow window)
    {
        this.window = window;
    }

    public int width => window.Width;

    public int height => window.Height;

    public float dpi => window.Dpi;

    /// <summary>The part of the screen free of notches and rounded corners: all of it unless set for tests.</summary>
    public Rect safeArea => SafeAreaOverride ?? new Rect(0, 0, width, height);

    /// <summary>Replaces the safe area, as a phone with a notch would report it.</summary>
    public Rect? SafeAreaOverride { get; set; }

    /// <summary>
    /// The requested orientation; while it is <see cref="ScreenOrientation.AutoRotation"/> the window's shape decides
    /// (landscape-left when wider than tall, else portrait). A desktop window does not rotate.
    /// </summary>
    public ScreenOrientation orientation
    {
        get
        {
            if (requested != ScreenOrientation.AutoRotation)
            {
                return requested;
            }

            return width >= height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
        }

        set => requested = value;
    }

    public bool autorotateToPortrait { get; set; } = true;

    public bool autorotateToPortraitUpsideDown { get; set; } = true;

    public bool autorotateToLandscapeLeft { get; set; } = true;

    public bool autorotateToLandscapeRight { get; set; } = true;

    /// <summary>
    /// Seconds of idleness before the screen dims, or <see cref="SleepTimeout.NeverSleep"/> to keep it on (the desktop
    /// keeps the screen saver away meanwhile) or <see cref="SleepTimeout.SystemSetting"/>.
    /// </summary>
    public int sleepTimeout
    {
        get => sleep;
        set
        {
            if (sleep == value)
            {
                return;
            }

            bool wasNever = sleep == SleepTimeout.NeverSleep;
            sleep = value;
            bool isNever = value == SleepTimeout.NeverSleep;
            if (wasNever != isNever)
            {
                window.SetScreenSaverInhibited(isNever);
            }
        }
    }
}
