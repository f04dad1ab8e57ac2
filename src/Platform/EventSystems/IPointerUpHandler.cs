namespace Platform.EventSystems;

/// <summary>Receives the PointerUp pointer event.</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
