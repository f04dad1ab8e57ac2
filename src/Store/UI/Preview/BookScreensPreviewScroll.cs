using System.Numerics;
using Platform.Core;
using Platform.EventSystems;
using Platform.UI;

namespace BookStore.UI.Preview;

/// <summary>The full-screen screenshots' scrolling row: endless, re-balanced whenever the view centres a new cell.</summary>
public class BookScreensPreviewScroll : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public ScrollRect? scrollRect;
    public bool isDragging;
    public Vector2 startDragPosition;
    public RectTransform? currentChild;
    public bool isPopulated;

    private bool subscribed;

    /// <summary>The view's content container.</summary>
    public RectTransform? Content => scrollRect?.content;

    public void ScrollPrevious() => scrollRect?.ScrollPrevious();

    public void ScrollNext() => scrollRect?.ScrollNext();

    /// <summary>Brings <paramref name="cell"/> to the middle over <paramref name="time"/> seconds (at once for 0).</summary>
    public void ScrollTo(BookScreen? cell, float time)
    {
        if (cell is null || cell.IsDestroyed || scrollRect is not { IsDestroyed: false } view)
        {
            return;
        }

        Canvas.ForceUpdateCanvases();
        view.ScrollTo((RectTransform)cell.transform, time);
    }

    /// <summary>Re-balances the row around <paramref name="child"/> (ignored while dragging or when it is already the centre).</summary>
    public void ResetContent(RectTransform child)
    {
        if (isDragging || child is null || child == currentChild || scrollRect is not { IsDestroyed: false } view)
        {
            return;
        }

        currentChild = child;
        EndlessStrip.Balance(view, child);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        isDragging = true;
        startDragPosition = eventData.position;
    }

    public void OnDrag(PointerEventData eventData) => isDragging = true;

    public void OnEndDrag(PointerEventData eventData) => isDragging = false;

    protected override void OnEnable()
    {
        if (scrollRect is { IsDestroyed: false } view && !subscribed)
        {
            view.onCenteredChild += OnCentredChild;
            subscribed = true;
        }
    }

    protected override void OnDisable()
    {
        if (subscribed && scrollRect is { IsDestroyed: false } view)
        {
            view.onCenteredChild -= OnCentredChild;
        }

        subscribed = false;
        isDragging = false;
        currentChild = null;
    }

    private void OnCentredChild(RectTransform child, Rect rect) => ResetContent(child);
}
