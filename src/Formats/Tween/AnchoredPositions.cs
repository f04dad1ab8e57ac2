using System.Numerics;
using Platform.Core;
using Platform.UI;

namespace FabletStandartAssets;

/// <summary>
/// The one place where anchored moves meet interface rectangles: the platform's <see cref="RectTransform"/>,
/// and any other transform that implements <see cref="IAnchoredPosition"/>.
/// </summary>
internal static class AnchoredPositions
{
    public static bool Supports(Transform? t) => t is RectTransform or IAnchoredPosition;

    public static Vector2 Get(Transform t) => t switch
    {
        RectTransform r => r.anchoredPosition,
        IAnchoredPosition a => a.anchoredPosition,
        _ => Vector2.Zero,
    };

    public static void Set(Transform t, Vector2 value)
    {
        switch (t)
        {
            case RectTransform r:
                r.anchoredPosition = value;
                break;
            case IAnchoredPosition a:
                a.anchoredPosition = value;
                break;
        }
    }
}
