/*
 * Turns drags, wheel steps, scrollbar changes and leftover velocity into a new anchored position
 * for the content. Drag and wheel events move it at once through SetContentPosition, while
 * LateUpdate springs it back or lets it glide between events. Scrollbars come in through
 * SetNormalized instead. Both routes end in Report, which updates the bars and tells listeners.
 * The velocity ties the phases together: LateUpdate estimates it during a drag and spends it after
 * release, and a press, a wheel step or a scrollbar move clears it.
 */
using Brenmark.Events;
using Brenmark.EventSystems;
using Brenmark.Mathematics;
using Brenmark.Scenes;
using Brenmark.Timing;

namespace Brenmark.UI;

/// <summary>
/// Moves a content rectangle inside a viewport by dragging and by the wheel, horizontally and/or
/// vertically. Elastic movement lets the content be pulled past an edge and springs back; clamped movement
/// stops at the edges; with inertia the content keeps gliding after a drag and slows down. The normalised
/// position runs from 0 (left, bottom) to 1 (right, top).
/// </summary>
public partial class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>Pixels scrolled per wheel notch at a sensitivity of 1.</summary>
    public const float PixelsPerNotch = 20;

    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _velocity;
    /// <summary>
    /// Where the content stood at the end of the last LateUpdate; the next one derives the drag
    /// velocity from the difference.
    /// </summary>
    private Vector2 _prevPosition;
    private bool _dragging;
    /// <summary>
    /// NaN marks that nothing has been reported yet, so the first Report only records the position
    /// and runs no listeners.
    /// </summary>
    private Vector2 _lastReported = new(float.NaN, float.NaN);

    public RectTransform? Content { get; set; }
    /// <summary>The visible window; the scroll rect's own rectangle when none is set.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds the content takes to spring back after being pulled past an edge.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>The fraction of the velocity left after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 1;
    public Scrollbar? HorizontalScrollbar
    {
        get => _hBar;
        set => Attach(ref _hBar, value, _onHBar);
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _vBar;
        set => Attach(ref _vBar, value, _onVBar);
    }

    private Scrollbar? _hBar;
    private Scrollbar? _vBar;
    /// <summary>
    /// Kept in fields so that Attach can later remove the same delegate instance it added.
    /// </summary>
    private readonly Action<float> _onHBar;
    private readonly Action<float> _onVBar;

    public ScrollRect()
    {
        _onHBar = v => SetNormalized(v, 0);
        _onVBar = v => SetNormalized(v, 1);
    }

    private static void Attach(ref Scrollbar? slot, Scrollbar? bar, Action<float> listener)
    {
        // Setting the same bar again must not add the listener twice; a null bar just detaches the
        // old one.
        if (ReferenceEquals(slot, bar)) return;
        slot?.onValueChanged.RemoveListener(listener);
        slot = bar;
        bar?.onValueChanged.AddListener(listener);
    }

    /// <summary>Listeners run with the normalised position whenever the content moved.</summary>
    [TemplateIgnore]
    public EventList<Vector2> onValueChanged { get; } = new();

    [TemplateIgnore]
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    [TemplateIgnore]
    public bool IsDragging => _dragging;

    private RectTransform? View => Viewport ?? Transform as RectTransform;

    public void StopMovement() => _velocity = Vector2.zero;

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left) _velocity = Vector2.zero;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsActive() || Content is null || View is not { } view) return;
        // Measured in the view's space, which stays still while the content moves under the
        // pointer.
        _pointerStart = view.WorldToLocal(eventData.Position);
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != InputButton.Left || !IsActive() || Content is null || View is not { } view) return;
        var local = view.WorldToLocal(eventData.Position);
        // Worked out from the start of the drag rather than step by step, so neither rounding nor
        // the rubber band's shortening builds up between events.
        var position = _contentStart + (local - _pointerStart);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        // The position now sits exactly at the edge if it was past it; elastic movement then gives
        // back part of the overshoot.
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            var viewSize = view.Size;
            // pulled past an edge: the content follows less and less, like a rubber band
            if (offset.x != 0) position.x -= RubberDelta(offset.x, viewSize.x);
            if (offset.y != 0) position.y -= RubberDelta(offset.y, viewSize.y);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        // The velocity is left alone here, for LateUpdate to glide on.
        if (eventData.Button == InputButton.Left) _dragging = false;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActive() || Content is null) return;
        var delta = eventData.ScrollDelta;
        // wheel up shows what is above: the content moves down
        delta.y *= -1;
        if (Vertical && !Horizontal)
        {
            // With one axis enabled, the stronger wheel direction drives it, so a sideways wheel
            // still scrolls a vertical list.
            if (MathF.Abs(delta.x) > MathF.Abs(delta.y)) delta.y = delta.x;
            delta.x = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.y) > MathF.Abs(delta.x)) delta.x = delta.y;
            delta.y = 0;
        }
        var position = Content.AnchoredPosition + delta * ScrollSensitivity * PixelsPerNotch;
        // Elastic content may be wheeled past an edge; LateUpdate then springs it back.
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentPosition(position);
        _velocity = Vector2.zero;
    }

    protected override void LateUpdate()
    {
        if (Content is null || View is null) return;
        // Unscaled time keeps scrolling alive while the game's time scale is zero.
        var dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.zero);
        if (!_dragging && dt > 0 && (offset != Vector2.zero || _velocity != Vector2.zero))
        {
            var position = Content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.x : offset.y;
                var v = axis == 0 ? _velocity.x : _velocity.y;
                var p = axis == 0 ? position.x : position.y;
                // Each axis is decided separately: one can spring back while the other still
                // glides.
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    p = SmoothDamp(p, p + off, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the slowdown independent of frame rate: at
                    // 0.135, a velocity of 1000 falls to about 367 after half a second and 135
                    // after a full one, however many frames that takes.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.x = p; _velocity.x = v; }
                else { position.y = p; _velocity.y = v; }
            }
            if (MovementType == MovementType.Clamped)
            {
                // A glide step can carry the content beyond an edge, so the new position is
                // corrected before it is applied.
                var o = CalculateOffset(position - Content.AnchoredPosition);
                position += o;
            }
            SetContentPosition(position);
        }
        if (_dragging && Inertia && dt > 0)
        {
            var newVelocity = (Content.AnchoredPosition - _prevPosition) / dt;
            // Blends in a share of the newest speed, 0.2 at a dt of 0.02, so one jerky frame does
            // not set the glide. Holding the pointer still lets the velocity fade before release.
            _velocity = Vector2.Lerp(_velocity, newVelocity, dt * 10);
        }
        _prevPosition = Content.AnchoredPosition;
        // Also called when nothing moved here, because a resized view or content changes the
        // normalised position by itself.
        Report();
    }

    private void SetContentPosition(Vector2 position)
    {
        if (Content is null) return;
        var current = Content.AnchoredPosition;
        // A disabled axis keeps its current coordinate, whatever the caller worked out for it.
        if (!Horizontal) position.x = current.x;
        if (!Vertical) position.y = current.y;
        if (position != current) Content.AnchoredPosition = position;
        Report();
    }

    /// <summary>Runs the change listeners and moves the scrollbars when the normalised position changed.</summary>
    private void Report()
    {
        var n = NormalizedPosition;
        // Updated without notifying, or the bar would call back into SetNormalized, which clears
        // the velocity.
        if (_hBar is { IsDestroyed: false } h && h.Value != n.x) h.SetValueWithoutNotify(n.x);
        if (_vBar is { IsDestroyed: false } v && v.Value != n.y) v.SetValueWithoutNotify(n.y);
        // Comes before the early return, since sizes can change while the position stays the same.
        if (_hBar is not null || _vBar is not null) UpdateScrollbarSizes();
        if (n.x.Equals(_lastReported.x) && n.y.Equals(_lastReported.y)) return;
        var first = float.IsNaN(_lastReported.x);
        // Recorded before the listeners run, so one that moves the content re-enters Report with
        // an up-to-date value.
        _lastReported = n;
        if (!first) onValueChanged.Invoke(n);
    }

    private void UpdateScrollbarSizes()
    {
        var (view, content) = Bounds();
        // The handle covers the visible fraction: a view of 100 over content of 400 gives 0.25.
        if (HorizontalScrollbar is { } h) h.Size = content.width > 0 ? Math.Clamp(view.width / content.width, 0, 1) : 1;
        if (VerticalScrollbar is { } v) v.Size = content.height > 0 ? Math.Clamp(view.height / content.height, 0, 1) : 1;
    }

    /// <summary>
    /// The result keeps the sign of the overshoot and stays below the view's size. In a view of
    /// 100, pulling 100 past the edge shows about 35.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring step towards <paramref name="target"/>.</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // The floor avoids dividing by zero when Elasticity is 0.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        // Approximates e to the power of -x. From 0 towards 10 at rest, with smoothTime 0.1 and dt
        // 0.02, x is 0.4 and this is about 0.67; the step ends near 0.62 with a velocity of about
        // 54.
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // never overshoot the target
        if (target - current > 0 == output > target)
        {
            output = target;
            // Output equals target by now, so the velocity becomes zero and the spring comes to
            // rest.
            velocity = (output - target) / dt;
        }
        return output;
    }
}
