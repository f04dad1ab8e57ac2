namespace Fablet;

/// <summary>Values shared across the player.</summary>
public static class Constants
{
    /// <summary>Engine render layers the player uses.</summary>
    public enum Layer
    {
        Default = 0,
        UI = 4,
        ScreenFlip = 8,
        Popup = 9,
        HUD = 10,
        HUDPopup = 11,
        HUDFullScreenPopup = 14,
    }
}
