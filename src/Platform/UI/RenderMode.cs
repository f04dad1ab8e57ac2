namespace Platform.UI;

/// <summary>Where a canvas draws.</summary>
public enum RenderMode
{
    /// <summary>Over everything, in screen pixels, after the cameras.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>In front of <see cref="Canvas.worldCamera"/>, sorted among its renderers.</summary>
    ScreenSpaceCamera = 1,
}
