using System.Numerics;
using Brenmark.Mathematics;
using Brenmark.Scenes;

namespace Brenmark.UI;

/// <summary>
/// Walks a scene in hierarchy order and sorts its UI into layers: each root canvas and each nested canvas
/// that overrides sorting is a layer; masks narrow the clip of everything below them. Layers come back
/// sorted back to front (sorting order, then hierarchy order).
/// </summary>
internal sealed class CanvasWalker
{
    private readonly List<CanvasLayer> _layers = [];
    private readonly List<CanvasLayer> _pool = [];
    private int _sequence;

    public List<CanvasLayer> Walk(IReadOnlyList<SceneObject> roots)
    {
        _layers.Clear();
        _sequence = 0;
        for (var i = 0; i < roots.Count; i++) Visit(roots[i].Transform, null, null, Matrix4x4.Identity, default);
        _layers.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Sequence.CompareTo(b.Sequence));
        return _layers;
    }

    private void Visit(Transform t, CanvasLayer? layer, Rect? clip, in Matrix4x4 parentWorld, Rect parentRect)
    {
        var so = t.SceneObject;
        if (!so.ActiveInHierarchy || so.IsDestroyed) return;
        var world = LocalMatrix(t) * parentWorld;
        var rect = t is RectTransform rtf ? rtf.RectIn(parentRect) : default;
        Canvas? canvas = null;
        Mask? mask = null;
        RectMask2D? rectMask = null;
        Graphic? graphic = null;
        foreach (var c in so.Components)
        {
            switch (c)
            {
                case Canvas cv when cv.IsActiveAndEnabled: canvas ??= cv; break;
                case Mask m when m.IsActiveAndEnabled: mask ??= m; break;
                case RectMask2D r when r.IsActiveAndEnabled: rectMask ??= r; break;
                case Graphic g when g.IsActiveAndEnabled: graphic ??= g; break;
            }
        }
        if (canvas is not null && (layer is null || canvas.OverrideSorting))
        {
            if (_pool.Count <= _sequence) _pool.Add(new CanvasLayer());
            layer = _pool[_sequence];
            layer.Reset(canvas, canvas.SortingOrder, _sequence++);
            _layers.Add(layer);
        }
        var shaped = false;
        if (layer is not null)
        {
            if (graphic is not null)
            {
                var visible = mask is null || mask.ShowMaskGraphic;
                layer.Elements.Add(new UIElement(UIElementKind.Graphic, graphic, ClipFor(graphic, clip), visible, world, rect));
            }
            if (mask is not null)
            {
                clip = Narrow(clip, world, rect);
                // whether the graphic's texture shapes the mask is decided when drawing: the sprite may change
                if (graphic is not null)
                {
                    layer.Elements.Add(new UIElement(UIElementKind.PushMask, graphic, clip, true, world, rect));
                    shaped = true;
                }
            }
            if (rectMask is not null) clip = Narrow(clip, world, rect);
        }
        for (var i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i), layer, clip, world, rect);
        if (shaped) layer!.Elements.Add(new UIElement(UIElementKind.PopMask, graphic!, clip, true, world, rect));
    }

    private static Rect? ClipFor(Graphic g, Rect? clip) => g is MaskableGraphic { Maskable: false } ? null : clip;

    private static Rect? Narrow(Rect? clip, in Matrix4x4 world, Rect rect)
    {
        var r = WorldBounds(world, rect);
        return clip is { } c ? Rect.Intersect(c, r) : r;
    }

    /// <summary>The screen rectangle spanned by a rectangle under a world matrix.</summary>
    internal static Rect WorldBounds(in Matrix4x4 world, Rect rect)
    {
        var a = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(rect.xMin, rect.yMin), world);
        var b = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(rect.xMax, rect.yMax), world);
        return Brenmark.Mathematics.Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>The transform's local matrix, built cheaply when it is not rotated (the usual case).</summary>
    internal static Matrix4x4 LocalMatrix(Transform t)
    {
        var q = t.LocalRotation;
        if (q.x != 0 || q.y != 0 || q.z != 0) return t.LocalMatrix;
        var s = t.LocalScale;
        var p = t.LocalPosition;
        return new Matrix4x4(s.x, 0, 0, 0, 0, s.y, 0, 0, 0, 0, s.z, 0, p.x, p.y, p.z, 1);
    }
}
