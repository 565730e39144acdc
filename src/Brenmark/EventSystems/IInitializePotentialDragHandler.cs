namespace Brenmark.EventSystems;

/// <summary>A press found a drag handler: a drag may start.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
