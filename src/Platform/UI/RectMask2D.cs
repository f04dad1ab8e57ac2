namespace Platform.UI;

/// <summary>Clips the graphics below its object to its rectangle (drawing and pointer hits).</summary>
public sealed class RectMask2D : Core.Behaviour
{
}
