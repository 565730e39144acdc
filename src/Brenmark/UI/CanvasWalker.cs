using System.Numerics;
using Brenmark.Mathematics;
using Brenmark.Scenes;

namespace Brenmark.UI;

/// <summary>
/// Walks a scene in hierarchy order and sorts its UI into layers: each root canvas and each nested canvas
/// that overrides sorting is a layer; masks narrow the clip of everything below them. Layers come back
/// sorted back to front (sorting order, then hierarchy order). Each transform walked keeps where the walk
/// found it (<see cref="WalkPlace"/>), so that subtrees whose placement alone changed can be walked again
/// in place (<see cref="TryRewalk"/>).
/// </summary>
internal sealed class CanvasWalker
{
    private readonly List<CanvasLayer> _layers = [];
    private readonly List<CanvasLayer> _pool = [];
    private readonly HashSet<Transform> _moved = new(ReferenceEqualityComparer.Instance);
    private int _sequence;
    private long _walk;
    /// <summary>Numbers every walk of every UI, so a transform marked by another engine's walk is never taken for one of ours.</summary>
    private static long s_walks;
    // while walking a subtree again: the elements it replaces, and what changed
    private bool _rewriting;
    private bool _failed;
    private int _cursor;
    private int _end;
    private List<(CanvasLayer Layer, int Index)>? _changed;
    private Rect _dirty;
    private bool _hasDirty;

    public List<CanvasLayer> Walk(IReadOnlyList<SceneObject> roots)
    {
        _layers.Clear();
        _sequence = 0;
        _walk = Interlocked.Increment(ref s_walks);
        _rewriting = false;
        for (var i = 0; i < roots.Count; i++) Visit(roots[i].Transform, null, null, Matrix4x4.Identity, default);
        _layers.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Sequence.CompareTo(b.Sequence));
        return _layers;
    }

    /// <summary>
    /// Walks again, in place, the subtrees of transforms whose placement alone changed since the last walk,
    /// adding the elements it rewrote to <paramref name="changed"/> and the screen area they left or entered
    /// to <paramref name="dirty"/>. False when that cannot stand in for a whole walk (a transform the walk
    /// has not seen, a canvas moved, a subtree that no longer gives the same elements): walk everything then.
    /// </summary>
    public bool TryRewalk(List<object> owners, List<(CanvasLayer Layer, int Index)> changed, out Rect? dirty)
    {
        dirty = null;
        _moved.Clear();
        foreach (var owner in owners)
        {
            if (owner is not Transform t) return false;
            if (t.IsDestroyed || !t.SceneObject.ActiveInHierarchy) continue;
            _moved.Add(t);
        }
        _changed = changed;
        _hasDirty = false;
        try
        {
            foreach (var t in _moved)
            {
                if (MovesWithAncestor(t)) continue;
                ref readonly var place = ref t.WalkPlace;
                if (place.Walk != _walk)
                {
                    // outside the walked UI (a scene object of no canvas) it changes nothing; inside, it is new to it
                    if (WalkedAncestor(t)) return false;
                    continue;
                }
                if (place.Layer < 0 || t.Parent is not { } parent || parent.WalkPlace.Walk != _walk) return false;
                if (t.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return false;
                var layer = _pool[place.Layer];
                _rewriting = true;
                _failed = false;
                _cursor = place.First;
                _end = place.End;
                Visit(t, layer, place.Clip, parent.WalkPlace.World, parent.WalkPlace.Rect);
                if (_failed || _cursor != _end) return false;
            }
        }
        finally
        {
            _rewriting = false;
            _changed = null;
            _moved.Clear();
        }
        if (_hasDirty) dirty = _dirty;
        return true;
    }

    private bool MovesWithAncestor(Transform t)
    {
        for (var a = t.Parent; a is not null; a = a.Parent)
            if (_moved.Contains(a)) return true;
        return false;
    }

    private bool WalkedAncestor(Transform t)
    {
        for (var a = t.Parent; a is not null; a = a.Parent)
            if (a.WalkPlace.Walk == _walk) return true;
        return false;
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
            if (_rewriting)
            {
                // a layer of its own inside a moved subtree: its elements are not in this run
                _failed = true;
                return;
            }
            if (_pool.Count <= _sequence) _pool.Add(new CanvasLayer());
            layer = _pool[_sequence];
            layer.Reset(canvas, canvas.SortingOrder, _sequence++);
            _layers.Add(layer);
        }
        ref var place = ref t.WalkPlace;
        place.Walk = _walk;
        place.Layer = layer?.Sequence ?? -1;
        place.Clip = clip;
        place.World = world;
        place.Rect = rect;
        if (!_rewriting) place.First = layer?.Elements.Count ?? 0;
        var shaped = false;
        if (layer is not null)
        {
            if (graphic is not null)
            {
                var visible = mask is null || mask.ShowMaskGraphic;
                Put(layer, new UIElement(UIElementKind.Graphic, graphic, ClipFor(graphic, clip), visible, world, rect));
            }
            if (mask is not null)
            {
                clip = Narrow(clip, world, rect);
                // whether the graphic's texture shapes the mask is decided when drawing: the sprite may change
                if (graphic is not null)
                {
                    Put(layer, new UIElement(UIElementKind.PushMask, graphic, clip, true, world, rect));
                    shaped = true;
                }
            }
            if (rectMask is not null) clip = Narrow(clip, world, rect);
        }
        for (var i = 0; i < t.ChildCount && !_failed; i++) Visit(t.GetChild(i), layer, clip, world, rect);
        if (shaped) Put(layer!, new UIElement(UIElementKind.PopMask, graphic!, clip, true, world, rect));
        if (!_rewriting) t.WalkPlace.End = layer?.Elements.Count ?? 0;
    }

    /// <summary>Adds an element, or, walking a moved subtree again, puts it in place of the one it had given.</summary>
    private void Put(CanvasLayer layer, in UIElement e)
    {
        if (!_rewriting)
        {
            layer.Elements.Add(e);
            return;
        }
        if (_failed) return;
        var elements = layer.Elements;
        if (_cursor >= _end || elements[_cursor].Kind != e.Kind || !ReferenceEquals(elements[_cursor].Graphic, e.Graphic))
        {
            _failed = true;
            return;
        }
        var old = elements[_cursor];
        elements[_cursor] = e;
        _changed!.Add((layer, _cursor));
        _cursor++;
        Dirty(old.World, old.Rect);
        Dirty(e.World, e.Rect);
    }

    /// <summary>Widens the dirty area by the four corners of a rectangle under a world matrix.</summary>
    private void Dirty(in Matrix4x4 world, Rect rect)
    {
        Dirty(System.Numerics.Vector2.Transform(new System.Numerics.Vector2(rect.xMin, rect.yMin), world));
        Dirty(System.Numerics.Vector2.Transform(new System.Numerics.Vector2(rect.xMax, rect.yMax), world));
        Dirty(System.Numerics.Vector2.Transform(new System.Numerics.Vector2(rect.xMin, rect.yMax), world));
        Dirty(System.Numerics.Vector2.Transform(new System.Numerics.Vector2(rect.xMax, rect.yMin), world));
    }

    private void Dirty(System.Numerics.Vector2 p)
    {
        // a degenerate matrix says nothing about where the graphic is: all of the screen may have changed
        if (float.IsNaN(p.X) || float.IsNaN(p.Y) || float.IsInfinity(p.X) || float.IsInfinity(p.Y))
        {
            _dirty = Rect.MinMaxRect(float.MinValue, float.MinValue, float.MaxValue, float.MaxValue);
            _hasDirty = true;
            return;
        }
        _dirty = _hasDirty
            ? Rect.MinMaxRect(MathF.Min(_dirty.xMin, p.X), MathF.Min(_dirty.yMin, p.Y), MathF.Max(_dirty.xMax, p.X), MathF.Max(_dirty.yMax, p.Y))
            : Rect.MinMaxRect(p.X, p.Y, p.X, p.Y);
        _hasDirty = true;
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
