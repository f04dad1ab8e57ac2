using System.Numerics;
using BookStore.UI.Layout;
using Platform.Core;
using Platform.UI;

// The store controller and its scene refer to this type from the root namespace.
namespace BookStore;

/// <summary>
/// Keeps content out of the screen's unsafe side strips (notches, rounded corners): widens the side insets of
/// layout groups, shrinks grid cells to make room, and pulls the side edges of rectangles inwards.
/// </summary>
public class SafeArea : Behaviour
{
    public List<LayoutGroupData> layoutGroups = [];
    public List<RectTransform> rectTransforms = [];

    /// <summary>The canvas the paddings are measured in; looked up on the parents when first needed.</summary>
    public Canvas? canvas;

    private float? leftPadding;
    private float? rightPadding;
    private Rect? safeArea;

    /// <summary>The screen's safe area in pixels, read once.</summary>
    public Rect Area => safeArea ??= Screen.safeArea;

    /// <summary>The unsafe strip on the left, in canvas units.</summary>
    public float LeftPadding => leftPadding ??= Area.x / ScaleFactor();

    /// <summary>The unsafe strip on the right, in canvas units.</summary>
    public float RightPadding => rightPadding ??= (Screen.width - Area.width - Area.x) / ScaleFactor();

    /// <summary>Moves the rectangle's side edges inside the safe area (its vertical edges stay).</summary>
    public void SetSafeArea(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Vector2 min = rect.offsetMin;
        Vector2 max = rect.offsetMax;
        rect.offsetMin = new Vector2(Math.Max(min.X, LeftPadding), min.Y);
        rect.offsetMax = new Vector2(Math.Min(max.X, -RightPadding), max.Y);
    }

    /// <summary>Widens the layout's side insets to the safe area and, for a grid, narrows its cells to match.</summary>
    public void SetSafeArea(LayoutGroup layout, bool fixPadding, bool fixCellSize)
    {
        ArgumentNullException.ThrowIfNull(layout);
        Vector4 padding = layout.padding;
        float l = Math.Max(padding.X, MathF.Round(LeftPadding));
        float r = Math.Max(padding.Z, MathF.Round(RightPadding));
        if (fixPadding)
        {
            layout.padding = new Vector4(l, padding.Y, r, padding.W);
        }

        if (fixCellSize && layout is GridLayoutGroup grid && grid.cellSize.Y > 0f)
        {
            Vector2 cell = grid.cellSize;
            float w = cell.X - ((l + r) / Math.Max(1, grid.constraintCount));
            grid.cellSize = new Vector2(w, w / (cell.X / cell.Y));
        }
    }

    protected override void Awake()
    {
        foreach (LayoutGroupData entry in layoutGroups)
        {
            if (entry?.layoutGroup is { IsDestroyed: false } layout)
            {
                SetSafeArea(layout, entry.fixPadding, entry.fixCellSize);
            }
        }

        foreach (RectTransform rect in rectTransforms)
        {
            if (rect is { IsDestroyed: false })
            {
                SetSafeArea(rect);
            }
        }
    }

    private float ScaleFactor()
    {
        canvas ??= GetComponentInParent<Canvas>(includeInactive: true);
        if (canvas is null)
        {
            return 1f;
        }

        // Before the first layout pass the canvas has not applied its scaler yet; ask the scaler directly.
        float s = canvas.GetComponent<CanvasScaler>() is { enabled: true } scaler ? scaler.FactorFor(Screen.width, Screen.height) : canvas.scaleFactor;
        return s > 1e-4f ? s : 1f;
    }
}
