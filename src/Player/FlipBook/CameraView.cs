namespace Fablet.FlipBook;

/// <summary>Where the flip-book camera looks at the book from.</summary>
public enum CameraView
{
    None = 0,
    Initial = 1,
    Top = 2,
    Front = 3,
}
