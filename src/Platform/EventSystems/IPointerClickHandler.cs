namespace Platform.EventSystems;

/// <summary>Receives the PointerClick pointer event.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
