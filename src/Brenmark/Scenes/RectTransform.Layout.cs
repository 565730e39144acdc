using Brenmark.Mathematics;

namespace Brenmark.Scenes;

/// <summary>
/// Layout maths. The anchors pick two points of the parent's rectangle; the size is their distance plus
/// the size delta; the pivot sits at the anchored position from the point of the anchor span that matches
/// the pivot. The local position follows the anchored position (and the other way round when a script
/// moves the transform directly), so transform maths and world corners always agree with the rectangle.
/// </summary>
public partial class RectTransform
{
    private bool _syncing;

    /// <summary>The rectangle in this transform's own space: the pivot is the origin.</summary>
    [TemplateIgnore]
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.x * size.x, -_pivot.y * size.y, size.x, size.y);
        }
    }

    /// <summary>The rectangle's width and height.</summary>
    [TemplateIgnore]
    public Vector2 Size
    {
        get
        {
            var (min, max) = AnchorPoints();
            return max - min + _sizeDelta;
        }
    }

    /// <summary>The rectangle this transform has inside a parent rectangle (as <see cref="Rect"/>, without climbing up).</summary>
    internal Rect RectIn(Rect parentRect)
    {
        var w = parentRect.width * (_anchorMax.x - _anchorMin.x) + _sizeDelta.x;
        var h = parentRect.height * (_anchorMax.y - _anchorMin.y) + _sizeDelta.y;
        return new Rect(-_pivot.x * w, -_pivot.y * h, w, h);
    }

    /// <summary>The parent's rectangle, or an empty one at the parent's origin when the parent is not a rect transform.</summary>
    private Rect ParentRect => Parent is RectTransform p ? p.Rect : default;

    /// <summary>The two anchor points in the parent's space.</summary>
    private (Vector2 Min, Vector2 Max) AnchorPoints()
    {
        var pr = ParentRect;
        var min = new Vector2(pr.x + pr.width * _anchorMin.x, pr.y + pr.height * _anchorMin.y);
        var max = new Vector2(pr.x + pr.width * _anchorMax.x, pr.y + pr.height * _anchorMax.y);
        return (min, max);
    }

    /// <summary>The point of the anchor span that matches the pivot, in the parent's space.</summary>
    private Vector2 AnchorReference()
    {
        var (min, max) = AnchorPoints();
        return new Vector2(min.x + (max.x - min.x) * _pivot.x, min.y + (max.y - min.y) * _pivot.y);
    }

    /// <summary>Sets the size along one axis (0 horizontal, 1 vertical), keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var (min, max) = AnchorPoints();
        var d = _sizeDelta;
        if (axis == 0) d.x = size - (max.x - min.x);
        else d.y = size - (max.y - min.y);
        SizeDelta = d;
    }

    /// <summary>
    /// Corners of the rectangle in world space (for screen-space canvases, screen pixels), in the order
    /// bottom-left, top-left, top-right, bottom-right.
    /// </summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Apply(m, r.xMin, r.yMin);
        corners[1] = Apply(m, r.xMin, r.yMax);
        corners[2] = Apply(m, r.xMax, r.yMax);
        corners[3] = Apply(m, r.xMax, r.yMin);
    }

    private static Vector3 Apply(in System.Numerics.Matrix4x4 m, float x, float y)
    {
        var v = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(x, y, 0), m);
        return new Vector3(v.X, v.Y, v.Z);
    }

    /// <summary>The world rectangle spanned by the corners (exact when nothing is rotated).</summary>
    [TemplateIgnore]
    public Rect WorldRect
    {
        get
        {
            var r = Rect;
            var m = LocalToWorldMatrix;
            var a = Apply(m, r.xMin, r.yMin);
            var b = Apply(m, r.xMax, r.yMax);
            return Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
        }
    }

    /// <summary>Maps a world point into this rectangle's space (pivot at the origin).</summary>
    public Vector2 WorldToLocal(Vector2 world) => InverseTransformPoint(new Vector3(world.x, world.y, 0));

    partial void OnRectDataChanged()
    {
        SceneVersion.TouchPlacement(this);
        SyncLocalPosition();
        RefreshChildren(this);
    }

    protected override void OnPlacementChanged()
    {
        base.OnPlacementChanged();
        // a re-parent that keeps the local values keeps the anchored position: the local position follows it
        if (_syncing || ParentChangeKeepsWorld == false) return;
        // a script (or a re-parent keeping the world place) moved the transform: follow with the anchored position
        var local = LocalPosition;
        _anchoredPosition = new Vector2(local.x, local.y) - AnchorReference();
    }

    protected override void OnHierarchyChanged()
    {
        base.OnHierarchyChanged();
        if (ParentChangeKeepsWorld == true)
        {
            // the world placement was kept: the anchored position follows from it under the new parent
            var local = LocalPosition;
            _anchoredPosition = new Vector2(local.x, local.y) - AnchorReference();
        }
        else SyncLocalPosition();
        RefreshChildren(this);
    }

    /// <summary>
    /// Brings the local positions of this tree in line with the rectangle data (trees built detached, as
    /// copies are, attach their children without the usual hooks). The UI layout runs this whenever it lays out.
    /// </summary>
    internal void SyncTree()
    {
        SyncLocalPosition();
        RefreshChildren(this);
    }

    private void SyncLocalPosition()
    {
        var p = AnchorReference() + _anchoredPosition;
        var local = LocalPosition;
        if (local.x == p.x && local.y == p.y) return;
        _syncing = true;
        try { LocalPosition = new Vector3(p.x, p.y, local.z); }
        finally { _syncing = false; }
    }

    private static void RefreshChildren(Transform t)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i) is RectTransform child)
            {
                child.SyncLocalPosition();
                RefreshChildren(child);
            }
        }
    }
}
