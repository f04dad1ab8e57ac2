using System.Numerics;
using Platform.Core;

namespace FabletStandartAssets;

/// <summary>
/// The one place where anchored moves meet interface rectangles. Any transform that implements
/// <see cref="IAnchoredPosition"/> works; a rectangle type of the platform layer, which cannot implement an
/// interface of this assembly, is added here as one more type test.
/// </summary>
internal static class AnchoredPositions
{
    public static bool Supports(Transform? t) => t is IAnchoredPosition;

    public static Vector2 Get(Transform t) => t is IAnchoredPosition a ? a.anchoredPosition : Vector2.Zero;

    public static void Set(Transform t, Vector2 value)
    {
        if (t is IAnchoredPosition a)
        {
            a.anchoredPosition = value;
        }
    }
}
