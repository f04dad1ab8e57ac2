using System.Numerics;
using Platform.Core;
using Platform.UI;

namespace BookStore.UI.Preview;

/// <summary>
/// Keeps the centred cell in the middle of an endless row: cells move from the long end to the short end, and
/// the content moves by as much the other way, so nothing visibly jumps.
/// </summary>
internal static class EndlessStrip
{
    /// <summary>
    /// Balances the children of <paramref name="view"/>'s content around <paramref name="centred"/>; returns how
    /// many moved (negative: from the end to the front).
    /// </summary>
    public static int Balance(ScrollRect view, RectTransform centred)
    {
        if (view.content is not { IsDestroyed: false } content || centred.parent != content)
        {
            return 0;
        }

        int count = content.childCount;
        int before = centred.GetSiblingIndex();
        int after = count - 1 - before;
        int moved = 0;
        int sign = 0;
        Transform? last = null;
        if (after < before)
        {
            moved = (before - after) / 2;
            sign = 1;
            for (int i = 0; i < moved; i++)
            {
                last = content.GetChild(0);
                last.SetAsLastSibling();
            }
        }
        else if (before < after)
        {
            moved = (after - before) / 2;
            sign = -1;
            for (int i = 0; i < moved; i++)
            {
                last = content.GetChild(content.childCount - 1);
                last.SetAsFirstSibling();
            }
        }

        if (moved > 0 && last is RectTransform lastRect)
        {
            // A row with gaps between cells moves by the gap as well, or the row would creep.
            float step = lastRect.rect.width + (content.sceneObject.GetComponent<HorizontalLayoutGroup>()?.spacing ?? 0f);
            Vector2 p = content.anchoredPosition;
            view.ResetContentStartPosition(new Vector2(p.X + (sign * moved * step), p.Y));
        }

        return sign * moved;
    }
}
