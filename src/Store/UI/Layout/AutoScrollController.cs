/*
 * Moves a ScrollRect along by timer and lets a finite row of children behave as a ring. The timer
 * is a one-shot delay that re-arms itself after asking the view to move; drags and manual steps
 * stop it first and restart it afterwards. When the view reports a newly centred child, its
 * sibling index goes into curIndex, and if it sits at an end of the row, the child at the opposite
 * end is moved beside it. The content position shifts by the moved child's width to offset the
 * reordering.
 */
using System.Numerics;
using FabletStandartAssets;
using Platform.Core;
using Platform.EventSystems;
using Platform.UI;

namespace BookStore.UI.Layout;

/// <summary>
/// A carousel over a scrolling view: every <see cref="autoScrollPeriod"/> seconds it moves one child on, pauses
/// while the user drags, and keeps a neighbour on each side of the centred child by moving children from one end
/// to the other, so the row never runs out.
/// </summary>
public class AutoScrollController : Behaviour, IBeginDragHandler, IEndDragHandler
{
    /// <summary>Tag of the carousels' timers (all carousels share it).</summary>
    public const string AUTO_SCROLL_TAG = "cross-promo-auto-scroll";

    public ScrollRect? scrollRect;
    public bool autoScrollEnabled = true;
    public Direction autoScrollDirection = Direction.Right;
    public float autoScrollPeriod = 5f;
    public bool isDragging;
    /// <summary>
    /// Sibling index last handled as centred. Reordering changes sibling indices, so CenterOnChild
    /// can adjust this along with them.
    /// </summary>
    public int curIndex;

    /// <summary>
    /// Set once Awake has attached the handler, so OnDestroy detaches only what was attached.
    /// </summary>
    private bool subscribed;

    /// <summary>Which way the carousel moves by itself.</summary>
    public enum Direction
    {
        Unknown = 0,
        Right = 1,
        Left = 2,
    }

    public void StartAutoScroll()
    {
        // The flag is read when the timer is armed, not when it fires: clearing it during a delay
        // still lets that step happen and then ends the chain.
        if (!autoScrollEnabled)
        {
            return;
        }

        Tween.Delay(autoScrollPeriod, () =>
        {
            // Unknown matches no case, so the timer keeps re-arming without moving the view.
            switch (autoScrollDirection)
            {
                case Direction.Right:
                    scrollRect?.ScrollNext();
                    break;
                case Direction.Left:
                    scrollRect?.ScrollPrevious();
                    break;
            }

            StartAutoScroll();
        }).Tags(AUTO_SCROLL_TAG).Begin(this);
    }

    public void StopAutoScroll() => Tween.Stop([AUTO_SCROLL_TAG]);

    public void ScrollPrevious()
    {
        StopAutoScroll();
        Step(-1, StartAutoScroll);
    }

    public void ScrollNext()
    {
        StopAutoScroll();
        Step(1, StartAutoScroll);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        isDragging = true;
        StopAutoScroll();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        isDragging = false;
        StartAutoScroll();
    }

    /// <summary>The view centred the child at <paramref name="i"/>.</summary>
    public void OnCenterOnChild(int i)
    {
        // With fewer than three children there cannot be a neighbour on both sides. Reports during
        // a drag are dropped and leave curIndex as it was.
        if (isDragging || Content is not { } content || content.childCount <= 2 || i == curIndex)
        {
            return;
        }

        curIndex = i;
        CenterOnChild(true);
    }

    /// <summary>Keeps a child on each side of the centred one by moving the far end child over.</summary>
    public void CenterOnChild(bool changeIndex)
    {
        if (scrollRect is not { IsDestroyed: false } view || Content is not { } content || content.childCount == 0)
        {
            return;
        }

        int last = content.childCount - 1;
        if (curIndex == 0)
        {
            // With five children and curIndex 0, child 4 becomes child 0 and the centred child
            // slides to index 1, hence the increment.
            Transform moved = content.GetChild(last);
            moved.SetAsFirstSibling();
            view.ResetContentStartPosition(content.anchoredPosition - new Vector2(Width(moved), 0f));
            if (changeIndex)
            {
                curIndex++;
            }
        }
        else if (curIndex == last)
        {
            // The mirror case: with five children and curIndex 4, child 0 goes to the end and the
            // centred child drops to index 3.
            Transform moved = content.GetChild(0);
            moved.SetAsLastSibling();
            view.ResetContentStartPosition(content.anchoredPosition + new Vector2(Width(moved), 0f));
            if (changeIndex)
            {
                curIndex--;
            }
        }
    }

    protected override void Awake()
    {
        if (scrollRect is { IsDestroyed: false } view)
        {
            view.onCenteredChild += OnCentredChild;
            subscribed = true;
        }
    }

    protected override void OnEnable()
    {
        // Layout is forced first because CenterOnChild reads the width of the child it moves.
        Canvas.ForceUpdateCanvases();
        CenterOnChild(false);
        StartAutoScroll();
    }

    protected override void OnDisable() => StopAutoScroll();

    protected override void OnDestroy()
    {
        if (subscribed && scrollRect is { IsDestroyed: false } view)
        {
            view.onCenteredChild -= OnCentredChild;
        }
    }

    private RectTransform? Content => scrollRect is { IsDestroyed: false, content: { IsDestroyed: false } c } ? c : null;

    private static float Width(Transform t) => t is RectTransform rt ? rt.rect.width : 0f;

    private void OnCentredChild(RectTransform child, Rect rect) => OnCenterOnChild(child.GetSiblingIndex());

    /// <summary>
    /// Runs onComplete on the paths that cannot scroll too; otherwise the timer its callers stopped
    /// would not restart.
    /// </summary>
    private void Step(int direction, Action onComplete)
    {
        if (scrollRect is not { IsDestroyed: false } view || Content is not { } content || view.CentredChild is not { } centred)
        {
            onComplete();
            return;
        }

        int index = centred.GetSiblingIndex() + direction;
        // With five children and the last one centred, a step of 1 gives index 5, so nothing
        // scrolls.
        if (index < 0 || index >= content.childCount)
        {
            onComplete();
            return;
        }

        view.ScrollTo((RectTransform)content.GetChild(index), view.snapTime, onComplete);
    }
}
