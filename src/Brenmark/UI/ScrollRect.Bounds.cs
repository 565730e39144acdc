/*
 * Measures the content against the view and turns the result into a 0..1 position or a correction
 * that closes a gap at an edge. Bounds supplies both rectangles in the view's space, and the other
 * calculations start from it. Normalized reads a position; SetNormalized does the reverse, moves
 * the content, stops any glide and calls Report. CalculateOffset only computes, leaving its caller
 * to apply the correction.
 */
using Brenmark.Mathematics;
using Brenmark.Scenes;

namespace Brenmark.UI;

public partial class ScrollRect
{
    /// <summary>The normalised position: 0 shows the left/bottom edge of the content, 1 the right/top edge.</summary>
    [Brenmark.Scenes.TemplateIgnore]
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            // The axes move and report one after the other, so listeners can run twice, first with
            // only x changed.
            SetNormalized(value.x, 0);
            SetNormalized(value.y, 1);
        }
    }

    [Brenmark.Scenes.TemplateIgnore]
    public float HorizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(value, 0);
    }

    [Brenmark.Scenes.TemplateIgnore]
    public float VerticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(value, 1);
    }

    private float Normalized(int axis)
    {
        var (view, content) = Bounds();
        var viewMin = axis == 0 ? view.xMin : view.yMin;
        var contentMin = axis == 0 ? content.xMin : content.yMin;
        var hidden = axis == 0 ? content.width - view.width : content.height - view.height;
        // Bounds widens small content to the view's size, so nothing hidden means zero here, and
        // dividing by it must be avoided; the answer is then one end or the other.
        if (hidden <= 0) return viewMin > contentMin ? 1 : 0;
        return (viewMin - contentMin) / hidden;
    }

    private void SetNormalized(float value, int axis)
    {
        if (Content is null || View is null || float.IsNaN(value)) return;
        var (view, content) = Bounds();
        var hidden = axis == 0 ? content.width - view.width : content.height - view.height;
        var viewMin = axis == 0 ? view.xMin : view.yMin;
        var contentMin = axis == 0 ? content.xMin : content.yMin;
        // Inverse of Normalized, with no clamp on value. With a view starting at 0 and 200 units
        // hidden, 0.5 wants the content's minimum at -100; if it is at -50 now, delta is -50.
        var targetMin = viewMin - value * hidden;
        var delta = targetMin - contentMin;
        if (MathF.Abs(delta) < 0.001f) return;
        var p = Content.AnchoredPosition;
        if (axis == 0) p.x += delta; else p.y += delta;
        Content.AnchoredPosition = p;
        _velocity = Vector2.zero;
        Report();
    }

    private readonly Vector3[] _corners = new Vector3[4];

    /// <summary>The view's rectangle and the content's bounds, both in the view's space.</summary>
    private (Rect View, Rect Content) Bounds()
    {
        if (View is not { } view || Content is not { } content) return (default, default);
        var viewRect = view.Rect;
        var corners = _corners; // asked several times a frame: one buffer, not an array each time
        content.GetWorldCorners(corners);
        // Two opposite corners are enough for the bounds; the Min and Max below keep the rectangle
        // upright whichever corner comes out lower.
        var a = view.WorldToLocal(corners[0]);
        var b = view.WorldToLocal(corners[2]);
        var bounds = Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
        // content smaller than the view scrolls as if it filled the view, around its pivot
        var size = bounds.size;
        var centre = bounds.center;
        var pivot = content.Pivot;
        var excess = viewRect.size - size;
        // The pivot decides which edge stays put. Content 60 wide at 0..60 in a view 100 wide has
        // an excess of 40; pivot 0 moves the centre from 30 to 50, giving 0..100 with the left
        // edge unmoved.
        if (excess.x > 0) { centre.x -= excess.x * (pivot.x - 0.5f); size.x = viewRect.width; }
        if (excess.y > 0) { centre.y -= excess.y * (pivot.y - 0.5f); size.y = viewRect.height; }
        return (viewRect, new Rect(centre.x - size.x / 2, centre.y - size.y / 2, size.x, size.y));
    }

    /// <summary>How far the content must move back so it covers the view after moving by <paramref name="delta"/>.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == MovementType.Unrestricted) return Vector2.zero;
        var (view, content) = Bounds();
        var offset = Vector2.zero;
        if (Horizontal)
        {
            // Bounds makes the content at least as large as the view, so a gap opens on one side
            // at most. For a view of 0..100, content whose right edge would land at 70 gets an
            // offset of +30. The 0.001 tolerance keeps rounding errors from counting as a gap.
            var min = content.xMin + delta.x;
            var max = content.xMax + delta.x;
            if (min > view.xMin + 0.001f) offset.x = view.xMin - min;
            else if (max < view.xMax - 0.001f) offset.x = view.xMax - max;
        }
        if (Vertical)
        {
            var min = content.yMin + delta.y;
            var max = content.yMax + delta.y;
            if (max < view.yMax - 0.001f) offset.y = view.yMax - max;
            else if (min > view.yMin + 0.001f) offset.y = view.yMin - min;
        }
        return offset;
    }
}
