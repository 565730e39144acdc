namespace Brenmark.EventSystems;

/// <summary>The button that pressed the object was released (anywhere).</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
