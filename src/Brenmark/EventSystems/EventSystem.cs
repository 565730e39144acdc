using Brenmark.Inputs;
using Brenmark.Mathematics;
using Brenmark.Scenes;

namespace Brenmark.EventSystems;

/// <summary>
/// Turns one frame of input into UI events. The mouse pointer is raycast to the front-most graphic;
/// enter and exit follow it; each button (left, right, middle) has its own press, click and drag state;
/// the wheel scrolls; the arrow keys, Enter and Escape go to the selected object as move, submit and cancel.
/// Every event goes to the nearest handler up the hierarchy from the object hit.
/// </summary>
public sealed partial class EventSystem
{
    /// <summary>Pixels the pointer must travel from the press before a drag begins.</summary>
    public const float DefaultDragThreshold = 10;

    /// <summary>Presses closer together than this count as one multiple click.</summary>
    public const float DoubleClickInterval = 0.3f;

    private readonly IPointerRaycaster _ui;
    private readonly PointerEventData[] _pointers;
    private readonly List<RaycastResult> _hits = [];
    private SceneObject? _selected;
    private bool _selecting;
    private Vector2 _lastPosition;
    private bool _hasLastPosition;
    private Vector2 _hitsPosition;
    private long _hitsVersion = -1;

    internal EventSystem(IPointerRaycaster ui)
    {
        _ui = ui;
        _pointers = [new(this) { PointerId = -1, Button = InputButton.Left },
            new(this) { PointerId = -2, Button = InputButton.Right },
            new(this) { PointerId = -3, Button = InputButton.Middle }];
    }

    public float DragThreshold { get; set; } = DefaultDragThreshold;

    /// <summary>False stops all UI input (the event system takes no input while off).</summary>
    public bool Enabled { get; set; } = true;

    public SceneObject? CurrentSelected => _selected is { IsDestroyed: false } s ? s : null;

    /// <summary>The pointer data of the left button, as handlers last saw it.</summary>
    public PointerEventData LeftPointer => _pointers[0];

    /// <summary>True when the pointer is over a UI raycast target.</summary>
    public bool IsPointerOverSceneObject() => LeftPointer.PointerEnter is { IsDestroyed: false };

    /// <summary>Makes <paramref name="target"/> the selected object: the old one gets deselect, the new one select.</summary>
    public void SetSelected(SceneObject? target)
    {
        if (_selecting || ReferenceEquals(target, _selected)) return;
        _selecting = true;
        try
        {
            var old = CurrentSelected;
            var data = new BaseEventData(this);
            if (old is not null) EventDispatch.Execute<IDeselectHandler>(old, h => h.OnDeselect(data));
            _selected = target;
            if (target is not null) EventDispatch.Execute<ISelectHandler>(target, h => h.OnSelect(data));
        }
        finally { _selecting = false; }
    }

    /// <summary>The graphics under a screen point that take the pointer, front-most first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results) => _ui.Raycast(screenPoint, results);

    /// <summary>Handles one frame of input; the engine calls this in step 1 of its frame.</summary>
    public void Process(InputState input, float time)
    {
        if (!Enabled) return;
        if (_selected is { IsDestroyed: true }) _selected = null;
        if (CurrentSelected is { } sel)
        {
            var data = new BaseEventData(this);
            EventDispatch.Execute<IUpdateSelectedHandler>(sel, h => h.OnUpdateSelected(data));
        }
        if (input.PointerPresent) ProcessPointer(input, time);
        ProcessKeys(input);
    }

    private void ProcessPointer(InputState input, float time)
    {
        var position = input.PointerPosition;
        var delta = _hasLastPosition ? position - _lastPosition : Vector2.zero;
        _lastPosition = position;
        _hasLastPosition = true;
        // the pointer rests and nothing moved under it: last frame's hits still hold
        if (_hitsVersion < 0 || !position.Equals(_hitsPosition) || (SceneVersion.Current != _hitsVersion && !_ui.HitsHold(position, _hitsVersion)))
        {
            _ui.Raycast(position, _hits);
            _hitsPosition = position;
        }
        // what moved since lay away from the pointer: the hits hold for the walk as it is now
        _hitsVersion = _ui.WalkVersion;
        var hit = _hits.Count > 0 ? _hits[0] : default;
        var over = hit.SceneObject;

        foreach (var p in _pointers)
        {
            p.Reset();
            p.Position = position;
            p.Delta = delta;
            p.ScrollDelta = Vector2.zero;
            p.PointerCurrentRaycast = hit;
        }
        var left = _pointers[0];
        // hover follows the pointer first, so a press lands on an entered object; all buttons share it
        EnterExit(left, over);
        for (var b = 0; b < _pointers.Length; b++)
        {
            var p = _pointers[b];
            var key = KeyCode.Mouse0 + b;
            if (input.GetKeyDown(key)) Press(p, over, time);
            if (input.GetKeyUp(key)) Release(p, over);
        }
        for (var b = 0; b < _pointers.Length; b++)
        {
            var p = _pointers[b];
            if (input.GetKey(KeyCode.Mouse0 + b) && p.PointerDrag is not null) Drag(p);
        }
        var scroll = input.ScrollDelta;
        if (scroll.sqrMagnitude > 0 && over is not null) Scroll(left, over, scroll);
    }

    private static void Scroll(PointerEventData left, SceneObject over, Vector2 scroll)
    {
        left.ScrollDelta = scroll;
        EventDispatch.ExecuteHierarchy<IScrollHandler>(over, h => h.OnScroll(left));
    }

    private void Press(PointerEventData p, SceneObject? over, float time)
    {
        p.EligibleForClick = true;
        p.Delta = Vector2.zero;
        p.Dragging = false;
        p.UseDragThreshold = true;
        p.PressPosition = p.Position;
        p.PointerPressRaycast = p.PointerCurrentRaycast;

        // pressing elsewhere than the selected control deselects it
        var selectHandler = EventDispatch.GetHandler<ISelectHandler>(over);
        if (!ReferenceEquals(selectHandler, CurrentSelected)) SetSelected(null);

        var pressed = EventDispatch.ExecuteHierarchy<IPointerDownHandler>(over, h => h.OnPointerDown(p))
            ?? EventDispatch.GetHandler<IPointerClickHandler>(over);
        if (pressed is not null && ReferenceEquals(pressed, p.LastPress) && time - p.ClickTime < DoubleClickInterval) p.ClickCount++;
        else p.ClickCount = 1;
        p.ClickTime = time;
        p.PointerPress = pressed;
        p.RawPointerPress = over;
        p.PointerDrag = EventDispatch.GetHandler<IDragHandler>(over);
        if (p.PointerDrag is not null)
            EventDispatch.Execute<IInitializePotentialDragHandler>(p.PointerDrag, h => h.OnInitializePotentialDrag(p));
    }

    private static void Release(PointerEventData p, SceneObject? over)
    {
        if (p.PointerPress is not null) EventDispatch.Execute<IPointerUpHandler>(p.PointerPress, h => h.OnPointerUp(p));
        var clickHandler = EventDispatch.GetHandler<IPointerClickHandler>(over);
        if (p.PointerPress is not null && ReferenceEquals(p.PointerPress, clickHandler) && p.EligibleForClick)
            EventDispatch.Execute<IPointerClickHandler>(p.PointerPress, h => h.OnPointerClick(p));
        else if (p.PointerDrag is not null && p.Dragging && over is not null)
            EventDispatch.ExecuteHierarchy<IDropHandler>(over, h => h.OnDrop(p));
        if (p.PointerDrag is not null && p.Dragging)
            EventDispatch.Execute<IEndDragHandler>(p.PointerDrag, h => h.OnEndDrag(p));
        p.EligibleForClick = false;
        p.LastPress = p.PointerPress;
        p.PointerPress = null;
        p.RawPointerPress = null;
        p.Dragging = false;
        p.PointerDrag = null;
    }

    private void Drag(PointerEventData p)
    {
        if (!p.Dragging && p.IsPointerMoving() &&
            (!p.UseDragThreshold || (p.PressPosition - p.Position).sqrMagnitude >= DragThreshold * DragThreshold))
        {
            EventDispatch.Execute<IBeginDragHandler>(p.PointerDrag, h => h.OnBeginDrag(p));
            p.Dragging = true;
        }
        if (!p.Dragging || !p.IsPointerMoving()) return;
        if (p.PointerPress is not null && !ReferenceEquals(p.PointerPress, p.PointerDrag))
        {
            // the drag takes over: the pressed control lets go and will not click
            EventDispatch.Execute<IPointerUpHandler>(p.PointerPress, h => h.OnPointerUp(p));
            p.EligibleForClick = false;
            p.PointerPress = null;
            p.RawPointerPress = null;
        }
        EventDispatch.Execute<IDragHandler>(p.PointerDrag, h => h.OnDrag(p));
    }
}
