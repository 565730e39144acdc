/*
 * Turns a value and a handle length, both held between 0 and 1, into the handle's anchors along
 * its track. Presses and drags become a value and go through the Value setter to Set, which
 * clamps, snaps, stores, redraws and then raises the change event. UpdateVisuals maps value to
 * position and OnDrag does the inverse, so the two must change together.
 */
using Brenmark.Events;
using Brenmark.EventSystems;
using Brenmark.Mathematics;
using Brenmark.Scenes;

namespace Brenmark.UI;

/// <summary>
/// A handle that covers <see cref="Size"/> of its track, at <see cref="Value"/> from 0 to 1. Dragging the
/// handle follows the pointer; pressing the track beside it pages towards the pointer.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    private float _value;
    private float _size = 0.2f;
    /// <summary>
    /// From the handle's centre to the pressed point, in the handle's local units; at zero a drag
    /// centres the handle on the pointer.
    /// </summary>
    private Vector2 _grabOffset;

    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    /// <summary>0 for continuous values; otherwise the value snaps to this many steps.</summary>
    public int NumberOfSteps { get; set; }

    [TemplateIgnore]
    public EventList<float> onValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public float Size
    {
        get => _size;
        set
        {
            // Math.Clamp lets NaN through, and NaN never equals itself, so it would also defeat
            // the check below.
            var size = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
            if (size == _size) return; // a scroll view reports its size every frame: only a change moves the handle
            _size = size;
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void Set(float input, bool notify)
    {
        var v = float.IsNaN(input) ? 0 : Math.Clamp(input, 0, 1);
        // The steps include both ends: with 5 steps, 0.3 becomes Round(1.2) / 4 = 0.25. A count of
        // 1 stays continuous, as it would divide by zero.
        if (NumberOfSteps > 1) v = MathF.Round(v * (NumberOfSteps - 1)) / (NumberOfSteps - 1);
        var changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    protected override void Start() => UpdateVisuals();

    private void UpdateVisuals()
    {
        if (HandleRect is not { IsDestroyed: false } h) return;
        // The value spans only the track the handle leaves free: value 0.25 with size 0.2 covers
        // 0.2 to 0.4, or 0.6 to 0.8 when reversed.
        var start = _value * (1 - _size);
        if (Reversed) start = 1 - start - _size;
        var min = Vector2.zero;
        var max = Vector2.one;
        if (Vertical) { min.y = start; max.y = start + _size; }
        else { min.x = start; max.x = start + _size; }
        h.AnchorMin = min;
        h.AnchorMax = max;
    }

    private RectTransform? Track => HandleRect?.Parent as RectTransform ?? RectTransform;

    public override void OnPointerDown(PointerEventData eventData)
    {
        // The base makes the same check but returns only from itself; without this one a disabled
        // bar would still page.
        if (eventData.Button != InputButton.Left || !IsInteractable()) return;
        base.OnPointerDown(eventData);
        if (HandleRect is not { } h || Track is not { } track) return;
        if (h.Rect.Contains(h.WorldToLocal(eventData.Position))) return;
        // page one handle length towards the pointer
        var local = track.WorldToLocal(eventData.Position);
        var handleCentre = track.WorldToLocal(h.WorldRect.center);
        var towards = Vertical ? local.y - handleCentre.y : local.x - handleCentre.x;
        // A size of 0 would not move and a size of 1 would cross the whole range, so both page by
        // 0.1.
        var step = _size > 0 && _size < 1 ? _size : 0.1f;
        var sign = MathF.Sign(towards) * (Reversed ? -1 : 1);
        Value = _value + sign * step;
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnBeginDrag(PointerEventData eventData)
    {
        _grabOffset = Vector2.zero;
        if (HandleRect is { } h && h.Rect.Contains(h.WorldToLocal(eventData.PressPosition)))
            _grabOffset = h.WorldToLocal(eventData.PressPosition) - h.Rect.center;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsInteractable() || Track is not { } track) return;
        var r = track.Rect;
        var local = track.WorldToLocal(eventData.Position) - _grabOffset;
        // On a 100-wide track with size 0.2, a handle centred at 50 starts at 40 of 80 free units,
        // giving 0.5. A handle that fills the track leaves no length, and the value stays.
        var length = (Vertical ? r.height : r.width) * (1 - _size);
        if (length <= 0) return;
        var handleStart = (Vertical ? local.y - r.y : local.x - r.x) - (Vertical ? r.height : r.width) * _size / 2;
        var t = Math.Clamp(handleStart / length, 0, 1);
        Value = Reversed ? 1 - t : t;
    }
}
