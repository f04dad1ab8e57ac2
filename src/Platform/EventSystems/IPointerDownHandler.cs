namespace Platform.EventSystems;

/// <summary>Receives the PointerDown pointer event.</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
