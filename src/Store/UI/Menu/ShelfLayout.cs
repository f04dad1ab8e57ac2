using System.Numerics;
using Platform.Core;
using Platform.UI;

namespace BookStore.UI.Menu;

/// <summary>
/// Fits a shelf window's grid to the window width: as many columns of <see cref="GridLayoutGroup.cellSize"/> as
/// fit (within <see cref="minColumns"/> … <see cref="maxColumns"/>), centred, so the shelf reflows when the
/// window is resized. Also shows <see cref="emptyMessage"/> while the window has no titles.
/// </summary>
public class ShelfLayout : Behaviour
{
    public BooksWindow? window;
    public RectTransform? viewport;
    public int minColumns = 2;
    public int maxColumns = 8;

    /// <summary>The least space kept at each side of the grid.</summary>
    public float sideMargin = 32f;
    public float topMargin = 24f;
    public float bottomMargin = 40f;
    public SceneObject? emptyMessage;

    /// <summary>The column count for a view <paramref name="width"/> units wide.</summary>
    public int ColumnsFor(float width, float cell, float spacing)
    {
        float usable = width - (2f * sideMargin) + spacing;
        int columns = cell + spacing > 0f ? (int)MathF.Floor(usable / (cell + spacing)) : minColumns;
        return Math.Clamp(columns, minColumns, Math.Max(minColumns, maxColumns));
    }

    /// <summary>Applies the column count and side insets for the current view width.</summary>
    public void Apply()
    {
        if (window is not { IsDestroyed: false } w || w.grid is not { IsDestroyed: false } grid || viewport is not { IsDestroyed: false } view)
        {
            return;
        }

        float width = view.rect.width;
        if (width <= 0f)
        {
            return;
        }

        int columns = ColumnsFor(width, grid.cellSize.X, grid.spacing2.X);
        w.SetColumns(columns);
        float used = (columns * grid.cellSize.X) + ((columns - 1) * grid.spacing2.X);
        float side = MathF.Max(sideMargin * 0.5f, (width - used) / 2f);
        w.SetMargins(new Vector4(side, bottomMargin, side, topMargin));

        if (emptyMessage is { IsDestroyed: false } message)
        {
            bool empty = w.books is not null && w.titles.Count == 0;
            if (message.activeSelf != empty)
            {
                message.SetActive(empty);
            }
        }
    }

    protected override void OnEnable() => Apply();

    protected override void LateUpdate() => Apply();
}
