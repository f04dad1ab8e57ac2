namespace Platform.EventSystems;

/// <summary>Receives the EndDrag pointer event.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
