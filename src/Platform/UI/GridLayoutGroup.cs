using System.Numerics;

namespace Platform.UI;

/// <summary>
/// Places children in rows of <see cref="constraintCount"/> cells of <see cref="cellSize"/> with
/// <see cref="spacing2"/> between them. While <see cref="animate"/> is on, children glide to new cells at
/// <see cref="animationSpeed"/> units per second instead of jumping.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize { get; set => SetSetting(ref field, value); } = new(100f, 100f);

    /// <summary>Horizontal and vertical gaps between cells.</summary>
    public Vector2 spacing2 { get; set => SetSetting(ref field, value); }

    /// <summary>Number of columns.</summary>
    public int constraintCount { get; set => SetSetting(ref field, value); } = 2;

    public bool animate { get; set => SetSetting(ref field, value); }

    public float animationSpeed { get; set => SetSetting(ref field, value); } = 2000f;

    public override Vector2 PreferredSize()
    {
        int n = LaidOutChildren().Count;
        int cols = Math.Max(1, constraintCount);
        int rows = (n + cols - 1) / cols;
        float w = padding.X + padding.Z + (cols * cellSize.X) + (Math.Max(0, cols - 1) * spacing2.X);
        float h = padding.Y + padding.W + (rows * cellSize.Y) + (Math.Max(0, rows - 1) * spacing2.Y);
        return new Vector2(w, h);
    }

    /// <summary>The upper left corner of cell <paramref name="index"/> from the grid's upper left corner (y down).</summary>
    public Vector2 CellOrigin(int index)
    {
        int cols = Math.Max(1, constraintCount);
        return new Vector2(padding.X + ((index % cols) * (cellSize.X + spacing2.X)), padding.W + ((index / cols) * (cellSize.Y + spacing2.Y)));
    }

    public override void SetLayout()
    {
        // Layout may run more than once a frame (before ray casts, before drawing); the glide moves once.
        float? step = null;
        if (animate)
        {
            int frame = Core.Time.frameCount;
            step = frame == lastAnimatedFrame ? 0f : animationSpeed * Core.Time.unscaledDeltaTime;
            lastAnimatedFrame = frame;
        }

        List<RectTransform> children = LaidOutChildren();
        for (int i = 0; i < children.Count; i++)
        {
            Vector2 o = CellOrigin(i);
            Place(children[i], o.X, o.Y, cellSize, step);
        }
    }

    private int lastAnimatedFrame = -1;
}
