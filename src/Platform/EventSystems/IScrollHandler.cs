namespace Platform.EventSystems;

/// <summary>Receives the Scroll pointer event.</summary>
public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
