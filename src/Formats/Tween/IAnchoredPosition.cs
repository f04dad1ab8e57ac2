using System.Numerics;

namespace FabletStandartAssets;

/// <summary>
/// A transform with an anchored position (an interface rectangle). Anchored moves read and write it through
/// <see cref="AnchoredPositions"/>.
/// </summary>
public interface IAnchoredPosition
{
    /// <summary>Position of the pivot relative to the anchors.</summary>
    Vector2 anchoredPosition { get; set; }
}
