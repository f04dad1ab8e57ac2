using System.Numerics;
using Platform.Core;
using Platform.UI;

namespace BookStore.UI.Popups;

/// <summary>
/// Fits a popup rectangle between the left and right insets of the screen's safe area, in the units of the
/// popup's canvas: its left edge offset becomes at least the left inset and its right edge offset at most minus
/// the right inset. It does what the store's popup safe-area frame does for popups.
/// </summary>
internal static class PopupSafeArea
{
    public static void Fit(RectTransform rect)
    {
        Rect area = Screen.safeArea;
        float width = Screen.width;
        float height = Screen.height;
        if (area.width <= 0f || width <= 0f)
        {
            return;
        }

        float scale = ScaleOf(rect, width, height);
        float left = area.x / scale;
        float right = (width - area.width - area.x) / scale;
        Vector2 min = rect.offsetMin;
        Vector2 max = rect.offsetMax;
        rect.offsetMin = new Vector2(Math.Max(min.X, left), min.Y);
        rect.offsetMax = new Vector2(Math.Min(max.X, -right), max.Y);
    }

    // The canvas may not have been laid out yet, so its scaler is asked directly.
    private static float ScaleOf(RectTransform rect, float width, float height)
    {
        Canvas? canvas = rect.sceneObject.GetComponentInParent<Canvas>(includeInactive: true);
        if (canvas is null)
        {
            return 1f;
        }

        CanvasScaler? scaler = canvas.GetComponent<CanvasScaler>();
        float s = scaler is not null ? scaler.FactorFor(width, height) : canvas.scaleFactor;
        return Math.Max(s, 1e-4f);
    }
}
