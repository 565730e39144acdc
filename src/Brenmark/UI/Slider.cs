/*
 * Holds a value within two bounds and draws it through the anchors of the fill and the handle.
 * Pointer positions become a fraction in UpdateDrag and pass through NormalizedValue and Value to
 * Set, where arrow steps and changed bounds also arrive. Set clamps, redraws, stores, and then
 * notifies if the value changed. A press has to come before a drag, because OnPointerDown sets the
 * grip offset that UpdateDrag subtracts.
 */
using Brenmark.Events;
using Brenmark.EventSystems;
using Brenmark.Mathematics;
using Brenmark.Scenes;

namespace Brenmark.UI;

/// <summary>
/// A value between a minimum and a maximum, shown by a fill rectangle and a handle along the track. Pressing
/// the track jumps the value to the pointer; pressing the handle keeps the grip offset; dragging follows
/// the pointer; arrow keys step it.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _min;
    private float _max = 1;
    private float _value;
    private Vector2 _grabOffset;

    /// <summary>The slider's change event (the value as a real).</summary>
    public sealed class SliderEvent : EventList<float>;

    [TemplateIgnore]
    public SliderEvent onValueChanged { get; } = new();

    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public bool WholeNumbers { get; set; }

    public float MinValue
    {
        get => _min;
        // Runs the current value through Set again: it may now lie outside the bounds, and even an
        // unchanged value sits at another fraction of the new range.
        set { _min = value; Set(_value, true); }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; Set(_value, true); }
    }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range (0 at the minimum).</summary>
    [TemplateIgnore]
    public float NormalizedValue
    {
        // A range of no width gives 0 instead of dividing by zero. Reversed bounds work too: from
        // 10 to 0, the value 7.5 gives -2.5 / -10 = 0.25.
        get => MathF.Abs(_max - _min) < 1e-12f ? 0 : Math.Clamp((_value - _min) / (_max - _min), 0, 1);
        set => Value = _min + (_max - _min) * value;
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
    private int Axis => Vertical ? 1 : 0;

    private float Clamp(float v)
    {
        if (float.IsNaN(v)) v = _min;
        // Math.Clamp throws when its lower bound exceeds the upper, which the two bounds can do,
        // even briefly while they are set one after the other.
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        var v = Clamp(input);
        // Drawn before the equality check, since a changed bound moves the handle even when the
        // value stays. _value is still the old one here, so the fraction comes from v.
        UpdateVisuals(NormalizedFor(v));
        if (v == _value) return;
        _value = v;
        if (notify) onValueChanged.Invoke(v);
    }

    private float NormalizedFor(float v) => MathF.Abs(_max - _min) < 1e-12f ? 0 : Math.Clamp((v - _min) / (_max - _min), 0, 1);

    protected override void Start() => UpdateVisuals(NormalizedValue);

    private void UpdateVisuals(float n)
    {
        var pos = Reversed ? 1 - n : n;
        if (FillRect is { IsDestroyed: false } fill)
        {
            var min = Vector2.zero;
            var max = Vector2.one;
            // The fill grows from the end that stands for the minimum: at 0.25 it covers 0 to
            // 0.25, or 0.75 to 1 when reversed.
            if (Reversed) SetAxis(ref min, 1 - n); else SetAxis(ref max, n);
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        if (HandleRect is { IsDestroyed: false } handle)
        {
            var min = Vector2.zero;
            var max = Vector2.one;
            SetAxis(ref min, pos);
            SetAxis(ref max, pos);
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }
    }

    private void SetAxis(ref Vector2 v, float value)
    {
        if (Axis == 0) v.x = value; else v.y = value;
    }

    /// <summary>The rectangle the pointer is measured against: the handle's or the fill's parent, else the slider.</summary>
    private RectTransform? TrackRect =>
        HandleRect?.Parent as RectTransform ?? FillRect?.Parent as RectTransform ?? RectTransform;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsInteractable()) return;
        base.OnPointerDown(eventData);
        // Cleared first, because the jump below subtracts it and an offset left from an earlier
        // grip would shift the value.
        _grabOffset = Vector2.zero;
        if (HandleRect is { } h && h.Rect.Contains(h.WorldToLocal(eventData.PressPosition)))
            _grabOffset = h.WorldToLocal(eventData.PressPosition);
        else
            UpdateDrag(eventData.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsInteractable()) return;
        UpdateDrag(eventData.Position);
    }

    private void UpdateDrag(Vector2 screen)
    {
        if (TrackRect is not { } track) return;
        var local = track.WorldToLocal(screen) - _grabOffset;
        var r = track.Rect;
        var size = Axis == 0 ? r.width : r.height;
        if (size <= 0) return;
        // Measured from the track's edge, not its local origin: 50 units into a 200-wide track
        // gives 0.25, or 0.75 when reversed.
        var t = Math.Clamp(((Axis == 0 ? local.x - r.x : local.y - r.y)) / size, 0, 1);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    public override void OnMove(AxisEventData eventData)
    {
        if (!IsInteractable())
        {
            base.OnMove(eventData);
            return;
        }
        var step = WholeNumbers ? 1 : (_max - _min) * 0.1f;
        var along = Axis == 0 ? eventData.MoveVector.x : eventData.MoveVector.y;
        // A move across the slider's axis goes to the base, which changes the selection. One along
        // the axis stays here even at the end of the range, where Set holds the value.
        if (along == 0)
        {
            base.OnMove(eventData);
            return;
        }
        Value = _value + (Reversed ? -along : along) * step;
    }
}
