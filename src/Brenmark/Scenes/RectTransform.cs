using Brenmark.Mathematics;

namespace Brenmark.Scenes;

/// <summary>
/// A transform for UI: a rectangle placed by anchors (fractions of the parent's rectangle), a pivot
/// (fraction of its own size), the anchored position of the pivot relative to the anchors and the size
/// difference to the anchor span. The layout maths lives beside this file.
/// </summary>
public partial class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { _anchorMin = value; OnRectDataChanged(); }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { _anchorMax = value; OnRectDataChanged(); }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set { _pivot = value; OnRectDataChanged(); }
    }

    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set { _anchoredPosition = value; OnRectDataChanged(); }
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { _sizeDelta = value; OnRectDataChanged(); }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    [TemplateIgnore]
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - Vector2.Scale(_sizeDelta, _pivot);
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += Vector2.Scale(offset, Vector2.one - _pivot);
            OnRectDataChanged();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    [TemplateIgnore]
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + Vector2.Scale(_sizeDelta, Vector2.one - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += Vector2.Scale(offset, _pivot);
            OnRectDataChanged();
        }
    }

    /// <summary>Hook for the layout: called whenever a rectangle value changes.</summary>
    partial void OnRectDataChanged();

    internal void CopyRectFrom(RectTransform other)
    {
        _anchorMin = other._anchorMin;
        _anchorMax = other._anchorMax;
        _pivot = other._pivot;
        _anchoredPosition = other._anchoredPosition;
        _sizeDelta = other._sizeDelta;
        OnRectDataChanged();
    }
}
