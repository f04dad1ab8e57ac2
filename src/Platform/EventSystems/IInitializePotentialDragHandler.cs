namespace Platform.EventSystems;

/// <summary>Receives the InitializePotentialDrag pointer event.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
