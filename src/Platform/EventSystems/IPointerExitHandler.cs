namespace Platform.EventSystems;

/// <summary>Receives the PointerExit pointer event.</summary>
public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}
