namespace Fablet.Components;

/// <summary>How a scene camera fits the authored frame (16:9, or 9:16 in portrait) into a screen of another shape.</summary>
public enum ScreenFit
{
    /// <summary>
    /// The whole frame stays visible: a screen narrower than the frame shows more above and below, a wider one
    /// more at the sides. The desktop window can take any shape, so this is the default.
    /// </summary>
    Contain = 0,

    /// <summary>
    /// The frame's short side fills the screen and the long side is cut; anchored objects move in to stay on
    /// screen. This is how a phone that rotates to the book's orientation shows pages.
    /// </summary>
    Cover = 1,
}
