namespace Platform.EventSystems;

/// <summary>Receives the PointerEnter pointer event.</summary>
public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
