/*
 * Lays children out along one axis, which the subclass picks through Vertical. PreferredSize and
 * SetLayout walk the same child list with the same ChildSize, so the measured size matches the
 * space that placement takes up.
 */
using System.Numerics;

namespace Platform.UI;

/// <summary>A row or a column of children at their preferred sizes with <see cref="LayoutGroup.spacing"/> between.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private protected abstract bool Vertical { get; }

    public override Vector2 PreferredSize()
    {
        float along = 0f;
        float across = 0f;
        List<RectTransform> children = LaidOutChildren();
        foreach (RectTransform c in children)
        {
            Vector2 s = ChildSize(c);
            along += Vertical ? s.Y : s.X;
            across = Math.Max(across, Vertical ? s.X : s.Y);
        }

        // Gaps lie only between children: three children with spacing 10 add 20, and the Max keeps
        // an empty group from adding minus one gap.
        along += Math.Max(0, children.Count - 1) * spacing;
        return Vertical
            ? new Vector2(across + padding.X + padding.Z, along + padding.Y + padding.W)
            : new Vector2(along + padding.X + padding.Z, across + padding.Y + padding.W);
    }

    public override void SetLayout()
    {
        float x = padding.X;
        float y = padding.W;
        foreach (RectTransform c in LaidOutChildren())
        {
            Vector2 s = ChildSize(c);
            Place(c, x, y, s);
            if (Vertical)
            {
                y += s.Y + spacing;
            }
            else
            {
                x += s.X + spacing;
            }
        }
    }
}
