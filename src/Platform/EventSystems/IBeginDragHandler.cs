namespace Platform.EventSystems;

/// <summary>Receives the BeginDrag pointer event.</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
