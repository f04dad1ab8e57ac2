namespace Platform.Core;

/// <summary>Orientation of the screen; a desktop window is landscape when wider than tall.</summary>
public enum ScreenOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}
