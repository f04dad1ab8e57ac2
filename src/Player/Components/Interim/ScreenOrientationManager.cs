using Platform.Core;
using PlatformOrientation = Platform.Core.ScreenOrientation;

namespace Fablet;

/// <summary>
/// Switches the screen between portrait and landscape for books and pages that ask for it: it locks automatic
/// rotation to the wanted pair, requests the matching screen orientation, tells the subscribers, and once the
/// screen got there lets it rotate freely within the pair again. A desktop window does not turn; there the
/// request reshapes the window through <see cref="resizeWindow"/> when the host connected one.
/// </summary>
public class ScreenOrientationManager : Behaviour
{
    public ScreenOrientation orientation = ScreenOrientation.Landscape;

    /// <summary>The device screen orientation last requested.</summary>
    public PlatformOrientation screenOrientation = PlatformOrientation.AutoRotation;

    /// <summary>Waiting for the device to reach <see cref="screenOrientation"/>.</summary>
    public bool updateOrientation;

    /// <summary>
    /// Reshapes the window to a width and height; the window backend connects it (a phone turns by itself).
    /// Without it only the requested orientation is recorded.
    /// </summary>
    public Action<int, int>? resizeWindow;

    /// <summary>Which way the book wants the screen.</summary>
    public enum ScreenOrientation
    {
        Unknown = 0,
        Portrait = 1,
        Landscape = 2,
    }

    public event Action<ScreenOrientation>? onOrientationChange;

    /// <summary>Where the device is held; a desktop reports unknown. Replaceable for tests and sensors.</summary>
    public Func<DeviceOrientation> deviceOrientation = static () => Input.deviceOrientation;

    public ScreenOrientation Orientation
    {
        get => orientation;
        set
        {
            if (orientation == value)
            {
                return;
            }

            DeviceOrientation device = deviceOrientation();
            PlatformOrientation current = Screen.orientation;
            if (device is DeviceOrientation.FaceUp or DeviceOrientation.FaceDown)
            {
                if (current == PlatformOrientation.LandscapeLeft)
                {
                    device = DeviceOrientation.LandscapeLeft;
                }
                else if (current == PlatformOrientation.LandscapeRight)
                {
                    device = DeviceOrientation.LandscapeRight;
                }
            }

            orientation = value;
            bool portrait = value == ScreenOrientation.Portrait;
            Screen.autorotateToPortrait = portrait;
            Screen.autorotateToPortraitUpsideDown = portrait;
            Screen.autorotateToLandscapeLeft = !portrait;
            Screen.autorotateToLandscapeRight = !portrait;
            screenOrientation = portrait
                ? device == DeviceOrientation.PortraitUpsideDown ? PlatformOrientation.PortraitUpsideDown : PlatformOrientation.Portrait
                : device == DeviceOrientation.LandscapeLeft ? PlatformOrientation.LandscapeLeft : PlatformOrientation.LandscapeRight;
            Screen.orientation = screenOrientation;
            ShapeWindow(portrait);
            onOrientationChange?.Invoke(orientation);
            updateOrientation = true;
        }
    }

    /// <summary>The screen's current shape in the book's terms.</summary>
    public static ScreenOrientation FromScreen(PlatformOrientation value) => value switch
    {
        PlatformOrientation.Portrait or PlatformOrientation.PortraitUpsideDown => ScreenOrientation.Portrait,
        PlatformOrientation.LandscapeLeft or PlatformOrientation.LandscapeRight => ScreenOrientation.Landscape,
        _ => ScreenOrientation.Unknown,
    };

    protected override void Update()
    {
        if (!updateOrientation || Screen.orientation != screenOrientation)
        {
            return;
        }

        Screen.orientation = PlatformOrientation.AutoRotation;
        updateOrientation = false;
    }

    private void ShapeWindow(bool portrait)
    {
        if (resizeWindow is null)
        {
            return;
        }

        int w = Screen.width;
        int h = Screen.height;
        if (portrait == (h >= w) || w == h)
        {
            return;
        }

        resizeWindow(h, w);
    }
}
