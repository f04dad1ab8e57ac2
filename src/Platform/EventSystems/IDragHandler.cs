namespace Platform.EventSystems;

/// <summary>Receives the Drag pointer event.</summary>
public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
