namespace Brenmark.EventSystems;

/// <summary>A navigation key (an arrow) was pressed while the object was selected.</summary>
public interface IMoveHandler : IEventSystemHandler
{
    void OnMove(AxisEventData eventData);
}
