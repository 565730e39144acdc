using Brenmark.Mathematics;
using Brenmark.Rendering;
using Brenmark.Scenes;

namespace Brenmark.EventSystems;

/// <summary>
/// The state of one pointer (mouse button) as UI handlers see it. Positions are screen pixels with the
/// origin at the bottom-left.
/// </summary>
public class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem eventSystem) : base(eventSystem) { }

    public int PointerId { get; set; }
    public Vector2 Position { get; set; }
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public InputButton Button { get; set; }

    /// <summary>The object under the pointer now.</summary>
    public RaycastResult PointerCurrentRaycast { get; set; }
    /// <summary>What was under the pointer when it was pressed.</summary>
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The object whose handler took the press (the nearest press or click handler).</summary>
    public SceneObject? PointerPress { get; set; }
    /// <summary>The object that took the previous press (for counting multiple clicks).</summary>
    public SceneObject? LastPress { get; set; }
    /// <summary>The object the press landed on, whether or not it handles presses.</summary>
    public SceneObject? RawPointerPress { get; set; }
    /// <summary>The object that receives begin drag, drag and end drag.</summary>
    public SceneObject? PointerDrag { get; set; }
    /// <summary>The innermost object the pointer is over (the last one that received enter).</summary>
    public SceneObject? PointerEnter { get; set; }
    /// <summary>Objects that received enter and have not yet received exit.</summary>
    public List<SceneObject> Hovered { get; } = [];

    public bool EligibleForClick { get; set; }
    /// <summary>Clicks in a row within the double-click interval (1 for a single click).</summary>
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }
    public bool Dragging { get; set; }
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The camera of the pressed canvas; null for screen-space canvases (all of ours).</summary>
    public Camera? PressEventCamera { get; set; }
    public Camera? EnterEventCamera { get; set; }

    public bool IsPointerMoving() => Delta.sqrMagnitude > 0;

    public bool IsScrolling() => ScrollDelta.sqrMagnitude > 0;

    public override string ToString() =>
        $"pointer {PointerId} at {Position}, press {PointerPress?.Name ?? "-"}, over {PointerEnter?.Name ?? "-"}, dragging {Dragging}";
}
