using Brenmark.Mathematics;

namespace Brenmark.EventSystems;

/// <summary>A navigation move (arrow keys): its direction and the raw axis vector.</summary>
public class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem eventSystem) : base(eventSystem) { }

    public Vector2 MoveVector { get; set; }
    public MoveDirection MoveDir { get; set; } = MoveDirection.None;
}
