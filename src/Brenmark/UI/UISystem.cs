using Brenmark.EventSystems;
using Brenmark.Logging;
using Brenmark.Mathematics;
using Brenmark.Rendering;
using Brenmark.Scenes;

namespace Brenmark.UI;

/// <summary>
/// The UI of one engine: each frame it fits the root canvases to the screen, runs the layout components,
/// and turns the canvases into draw-list items; its event system turns input into UI events. Raycasts
/// find the graphics under a screen point, front-most first. Layout and the canvas walk are redone only
/// when the scene has changed since they last ran (see <see cref="SceneVersion"/>), so a frame in which
/// nothing moved costs the drawing alone.
/// </summary>
public sealed class UISystem : IPointerRaycaster
{
    private readonly Func<IReadOnlyList<SceneObject>> _roots;
    private readonly CanvasWalker _walker = new();
    private readonly Stack<bool> _masks = new();
    private long _laidOutAt = -1;
    private long _laidOutInputs = -1;
    private readonly List<object> _owners = [];
    private readonly List<Transform> _partial = [];
    private readonly HashSet<Transform> _partialSet = [];
    private readonly List<Transform> _settling = [];
    private Vector2 _laidOutScreen;
    private ITextMeasurer? _laidOutMeasurer;
    private long _walkedAt = -1;
    private List<CanvasLayer> _layers = [];
    // whole walks so far, and the scene version of the last one
    private long _wholeWalks;
    private long _wholeWalkAt = -1;
    // the elements walked again in place since the last drawing, and whether some were not kept
    private readonly List<(CanvasLayer Layer, int Index)> _rewalked = [];
    private bool _rewalkedLost;
    // the screen areas the walks in place changed, by scene version, for raycasts of a resting pointer
    private readonly Queue<(long Version, Rect? Area)> _changedAreas = new();
    private long _changedAreasFrom = -1;
    private const int KeptRewalks = 4096;
    private const int KeptAreas = 32;
    private long _renderedWholeWalks = -1;
    private bool _repeatable;
    private long _renderedWalk = -1;
    private long _renderedLooks = -1;
    private ITextMeasurer? _renderedMeasurer;
    private DrawItem[] _output = [];
    private int _outputCount = -1;
    private long _outputStamp;
    private readonly DrawList _patchList = new();
    private UIDrawContext? _patchContext;
    /// <summary>Numbers the drawings of every UI, so a graphic can tell which kept output holds its items.</summary>
    private static long s_outputStamps;

    public UISystem(Func<IReadOnlyList<SceneObject>> roots, Func<Vector2> screenSize, Func<ITextMeasurer> measurer)
    {
        _roots = roots;
        ScreenSize = screenSize;
        Measurer = measurer;
        EventSystem = new EventSystem(this);
    }

    public Func<Vector2> ScreenSize { get; }
    public Func<ITextMeasurer> Measurer { get; }
    public EventSystem EventSystem { get; }

    /// <summary>
    /// Fits root canvases to the screen and runs layout groups and size fitters: all of them after a change
    /// of hierarchy, screen or text measurer (or changes too many to follow), else only those that depend
    /// on the placements and layout inputs that changed (see <see cref="PartialRoots"/>).
    /// </summary>
    public void Layout()
    {
        var screen = ScreenSize();
        var measurer = Measurer();
        var version = SceneVersion.Current;
        var inputs = SceneVersion.LayoutInputs;
        var full = !screen.Equals(_laidOutScreen) || !ReferenceEquals(measurer, _laidOutMeasurer);
        if (!full && version == _laidOutAt && inputs == _laidOutInputs && _settling.Count == 0) return;
        var roots = _roots();
        if (!full && !PartialRoots(roots)) full = true;
        _laidOutInputs = inputs;
        _laidOutScreen = screen;
        _laidOutMeasurer = measurer;
        if (full)
        {
            // the value from before the pass: a pass that moved something runs once more, until one settles
            _settling.Clear();
            _laidOutAt = version;
            for (var i = 0; i < roots.Count; i++) LayoutTree(roots[i].Transform, screen, false);
            return;
        }
        foreach (var root in _partial) LayoutPass.Run(root);
        // what the pass moved needs no full pass: the same parts run once more, until they settle
        var moved = SceneVersion.Current != version;
        _laidOutAt = SceneVersion.Current;
        _settling.Clear();
        if (moved) _settling.AddRange(_partial);
        _partial.Clear();
    }

    /// <summary>
    /// Fills <see cref="_partial"/> with the subtrees to lay out again: for each component whose layout
    /// inputs changed since the last pass, and each transform whose placement or rectangle changed, the
    /// highest object above it whose layout can follow from the change (a text, a group or a rectangle is
    /// measured by its parent's group, a group by its own fitter and by the group above, and a rectangle's
    /// size is read inside its own subtree), plus the subtrees still settling. False when the changes are
    /// not all known, or one is a canvas's own rectangle (fitted to the screen): lay out everything.
    /// </summary>
    private bool PartialRoots(IReadOnlyList<SceneObject> roots)
    {
        _partial.Clear();
        _partialSet.Clear();
        _owners.Clear();
        if (!SceneVersion.LayoutLog.TryOwnersSince(_laidOutInputs, _owners)) return false;
        if (!SceneVersion.PlacementLog.TryOwnersSince(_laidOutAt, _owners)) return false;
        foreach (var t in _settling) AddPartial(t, roots);
        foreach (var owner in _owners)
        {
            Transform t;
            Transform? top;
            if (owner is Transform moved)
            {
                if (moved.IsDestroyed || !moved.SceneObject.ActiveInHierarchy) continue;
                if (moved.SceneObject.GetComponent<Canvas>() is not null) return false;
                t = moved;
                top = t;
            }
            else
            {
                if (owner is not Component { IsDestroyed: false } c || !c.SceneObject.ActiveInHierarchy) continue;
                t = c.Transform;
                top = HasLayoutController(t) ? t : null;
            }
            while (t.Parent is { } p && p.SceneObject.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true })
            {
                top = p;
                t = p;
            }
            if (top is not null) AddPartial(top, roots);
        }
        _owners.Clear();
        // a subtree inside another one is laid out with it
        _partial.RemoveAll(_insidePartial ??= InsidePartial);
        _partialSet.Clear();
        return true;
    }

    // made once: a lambda over this UI's set would be a new delegate on every pass
    private Predicate<Transform>? _insidePartial;

    private bool InsidePartial(Transform t)
    {
        for (var a = t.Parent; a is not null; a = a.Parent)
            if (_partialSet.Contains(a)) return true;
        return false;
    }

    private static bool HasLayoutController(Transform t)
    {
        foreach (var c in t.SceneObject.Components)
        {
            if (c is ContentSizeFitter { IsActiveAndEnabled: true } or LayoutGroup { IsActiveAndEnabled: true }) return true;
        }
        return false;
    }

    /// <summary>Adds a subtree when a full pass would lay it out: inside an enabled canvas of this UI's scene.</summary>
    private void AddPartial(Transform t, IReadOnlyList<SceneObject> roots)
    {
        if (t.SceneObject.IsDestroyed || !t.SceneObject.ActiveInHierarchy || _partialSet.Contains(t)) return;
        var canvas = false;
        var top = t;
        for (var a = t; a is not null; a = a.Parent)
        {
            if (!canvas && a.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) canvas = true;
            top = a;
        }
        if (!canvas) return;
        for (var i = 0; i < roots.Count; i++)
        {
            if (ReferenceEquals(roots[i], top.SceneObject))
            {
                _partial.Add(t);
                _partialSet.Add(t);
                return;
            }
        }
    }

    private static void LayoutTree(Transform t, Vector2 screen, bool insideCanvas)
    {
        var so = t.SceneObject;
        if (!so.ActiveInHierarchy) return;
        if (!insideCanvas && so.GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas)
        {
            if (so.GetComponent<CanvasScaler>() is { IsActiveAndEnabled: true } scaler) canvas.ScaleFactor = scaler.ComputeScaleFactor(screen);
            canvas.FitScreen(screen);
            if (t is RectTransform rt) rt.SyncTree();
            insideCanvas = true;
        }
        if (insideCanvas) LayoutPass.Run(t);
        else
        {
            for (var i = 0; i < t.ChildCount; i++) LayoutTree(t.GetChild(i), screen, false);
        }
    }

    /// <summary>Adds every visible graphic to <paramref name="list"/>, layer by layer, back to front.</summary>
    public void Render(DrawList list)
    {
        var measurer = Measurer();
        var layers = Walk();
        var looks = SceneVersion.Looks;
        // the same whole walk as the kept output, perhaps with subtrees walked again in place since
        var sameWalk = _repeatable && _renderedWholeWalks == _wholeWalks && ReferenceEquals(_renderedMeasurer, measurer);
        if (sameWalk && _outputCount >= 0 && (_renderedWalk == _walkedAt || PatchMoved(layers, measurer))
            && (_renderedLooks == looks || Patch(layers, measurer)))
        {
            // nothing that drawing reads has changed, or only the looks or placements of graphics redrawn in
            // place: the items are last frame's
            _renderedLooks = looks;
            _renderedWalk = _walkedAt;
            ForgetRewalked();
            list.AddRange(_output.AsSpan(0, _outputCount));
            return;
        }
        ForgetRewalked();
        var same = sameWalk && _renderedLooks == looks;
        var ctx = _context is { } c && ReferenceEquals(c.List, list) && ReferenceEquals(c.Measurer, measurer)
            ? c
            : _context = new UIDrawContext(list, measurer);
        var start = list.Count;
        var stamp = Interlocked.Increment(ref s_outputStamps);
        var repeatable = DrawLayers(layers, ctx, list, stamp);
        // a second frame alike keeps a copy of the items, so the frames after it can hand them out whole
        _outputCount = -1;
        if (same && repeatable)
        {
            var n = list.Count - start;
            if (_output.Length < n) _output = new DrawItem[Math.Max(n, _output.Length * 2)];
            list.CopyTo(start, _output, n);
            _outputCount = n;
            _outputStamp = stamp;
        }
        _repeatable = repeatable;
        _renderedWalk = _walkedAt;
        _renderedWholeWalks = _wholeWalks;
        _renderedLooks = looks;
        _renderedMeasurer = measurer;
    }

    private void ForgetRewalked()
    {
        _rewalked.Clear();
        _rewalkedLost = false;
    }

    /// <summary>
    /// Redraws the graphics of the subtrees walked again in place since the kept output into their places
    /// in it; false when that cannot stand in for drawing everything (elements not all kept, a mask among
    /// them, a graphic outside the kept output, a different number of items, a failure).
    /// </summary>
    private bool PatchMoved(List<CanvasLayer> layers, ITextMeasurer measurer)
    {
        if (_rewalkedLost) return false;
        try
        {
            var ctx = _patchContext is { } c && ReferenceEquals(c.Measurer, measurer)
                ? c
                : _patchContext = new UIDrawContext(_patchList, measurer);
            foreach (var (layer, index) in _rewalked)
            {
                var e = layer.Elements[index];
                if (e.Kind != UIElementKind.Graphic) return false;
                if (!e.Visible) continue;
                var g = e.Graphic;
                if (g.OutputStamp != _outputStamp || g.OutputShapesMask || g.OutputLayer >= layers.Count
                    || !ReferenceEquals(layers[g.OutputLayer], layer) || g.OutputElement != index) return false;
                if (!RedrawInPlace(ctx, in e, g)) return false;
            }
            return true;
        }
        catch (Exception)
        {
            // drawing everything again reports the failure
            return false;
        }
        finally
        {
            _patchList.Clear();
        }
    }

    /// <summary>Draws one graphic of the kept output again into its own items of it; false when it draws a
    /// different number of items (the whole frame is drawn then).</summary>
    private bool RedrawInPlace(UIDrawContext ctx, in UIElement e, Graphic g)
    {
        _patchList.Clear();
        ctx.Clip = e.Clip;
        ctx.World = e.World;
        ctx.Rect = e.Rect;
        if (!g.DrawOrRepeat(ctx, _walkedAt) || _patchList.Count != g.OutputCount) return false;
        _patchList.CopyTo(0, _output, g.OutputStart, g.OutputCount);
        return true;
    }

    /// <summary>
    /// Redraws the graphics whose look changed since the kept output into their places in it; false when
    /// that cannot stand in for drawing everything (changes not all known, a graphic shaping a mask, a
    /// different number of items, a failure).
    /// </summary>
    private bool Patch(List<CanvasLayer> layers, ITextMeasurer measurer)
    {
        _owners.Clear();
        try
        {
            if (!SceneVersion.LookLog.TryOwnersSince(_renderedLooks, _owners)) return false;
            var ctx = _patchContext is { } c && ReferenceEquals(c.Measurer, measurer)
                ? c
                : _patchContext = new UIDrawContext(_patchList, measurer);
            foreach (var owner in _owners)
            {
                // a graphic outside the kept output is still outside it: the walk has not changed
                if (owner is not Graphic g || g.OutputStamp != _outputStamp) continue;
                if (g.OutputShapesMask || g.OutputLayer >= layers.Count) return false;
                var elements = layers[g.OutputLayer].Elements;
                if (g.OutputElement >= elements.Count) return false;
                var e = elements[g.OutputElement];
                if (!ReferenceEquals(e.Graphic, g)) return false;
                if (!RedrawInPlace(ctx, in e, g)) return false;
            }
            return true;
        }
        catch (Exception)
        {
            // drawing everything again reports the failure
            return false;
        }
        finally
        {
            _owners.Clear();
            _patchList.Clear();
        }
    }

    /// <summary>Draws the layers; true when every graphic drawn can repeat its drawing and nothing failed.</summary>
    private bool DrawLayers(List<CanvasLayer> layers, UIDrawContext ctx, DrawList list, long stamp)
    {
        var repeatable = true;
        var start = list.Count;
        _masks.Clear();
        for (var li = 0; li < layers.Count; li++)
        {
            var elements = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(layers[li].Elements);
            for (var ei = 0; ei < elements.Length; ei++)
            {
                ref readonly var e = ref elements[ei];
                try
                {
                    switch (e.Kind)
                    {
                        case UIElementKind.Graphic when e.Visible:
                            ctx.Clip = e.Clip;
                            ctx.World = e.World;
                            ctx.Rect = e.Rect;
                            var g = e.Graphic;
                            var at = list.Count;
                            repeatable &= g.DrawOrRepeat(ctx, _walkedAt);
                            g.OutputStamp = stamp;
                            g.OutputStart = at - start;
                            g.OutputCount = list.Count - at;
                            g.OutputLayer = li;
                            g.OutputElement = ei;
                            g.OutputShapesMask = false;
                            break;
                        case UIElementKind.PushMask:
                            e.Graphic.OutputStamp = stamp;
                            e.Graphic.OutputShapesMask = true;
                            // only a graphic with a texture shapes the mask; without one the clip rectangle does it all
                            var shaped = e.Graphic.MainTexture is not null;
                            _masks.Push(shaped);
                            if (!shaped) break;
                            repeatable &= e.Graphic.RepeatsDrawing;
                            if (e.Graphic.ShapeQuad(e.Clip) is { } q) list.PushMask(q);
                            else list.PushMask(DrawQuad.Axis(e.Clip ?? default, Color.white));
                            break;
                        case UIElementKind.PopMask:
                            if (_masks.TryPop(out var pushed) && pushed) list.PopMask();
                            break;
                    }
                }
                catch (Exception ex)
                {
                    repeatable = false;
                    Log.Error($"UI drawing of {e.Graphic.Name} failed: {ex.Message}");
                }
            }
        }
        return repeatable;
    }

    /// <summary>Graphics under a screen point that take the pointer, front-most first.</summary>
    public void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        var layers = Walk();
        for (var li = layers.Count - 1; li >= 0; li--)
        {
            var layer = layers[li];
            for (var i = layer.Elements.Count - 1; i >= 0; i--)
            {
                var e = layer.Elements[i];
                if (e.Kind != UIElementKind.Graphic || !e.Graphic.RaycastTarget) continue;
                if (e.Clip is { } clip && !clip.Contains(screenPoint)) continue;
                // a graphic is hit inside its rectangle only: a point outside the walk's bounds of it is a miss
                if (!NearBounds(e.World, e.Rect, screenPoint)) continue;
                if (!e.Graphic.Raycast(screenPoint)) continue;
                results.Add(new RaycastResult(e.Graphic.SceneObject, results.Count, layer.SortingOrder, screenPoint));
            }
        }
    }

    private UIDrawContext? _context;

    /// <summary>Whether a screen point lies within the bounds of the rectangle's four corners, with a pixel to spare for rounding.</summary>
    private static bool NearBounds(in System.Numerics.Matrix4x4 world, Rect rect, Vector2 p)
    {
        var a = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(rect.xMin, rect.yMin), world);
        var b = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(rect.xMax, rect.yMax), world);
        var c = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(rect.xMin, rect.yMax), world);
        var d = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(rect.xMax, rect.yMin), world);
        var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)) - 1;
        var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)) + 1;
        var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)) - 1;
        var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)) + 1;
        // NaN corners (a degenerate scale) fail every comparison: leave those to the graphic
        if (float.IsNaN(minX + maxX + minY + maxY)) return true;
        return p.x >= minX && p.x <= maxX && p.y >= minY && p.y <= maxY;
    }

    /// <summary>
    /// The layers of the last walk, walked again only when the scene changed since: where only placements
    /// changed, just the moved subtrees, in place; else the whole of it.
    /// </summary>
    private List<CanvasLayer> Walk()
    {
        var version = SceneVersion.Current;
        if (version == _walkedAt) return _layers;
        if (!Rewalk())
        {
            _layers = _walker.Walk(_roots());
            _wholeWalks++;
            _wholeWalkAt = version;
            _rewalked.Clear();
            _rewalkedLost = false;
            _changedAreas.Clear();
            _changedAreasFrom = version;
        }
        _walkedAt = version;
        return _layers;
    }

    private bool Rewalk()
    {
        if (_wholeWalkAt < 0) return false;
        _owners.Clear();
        try
        {
            if (!SceneVersion.PlacementLog.TryOwnersSince(_walkedAt, _owners)) return false;
            var before = _rewalked.Count;
            if (!_walker.TryRewalk(_owners, _rewalked, out var area)) return false;
            if (_rewalked.Count > KeptRewalks)
            {
                // more than drawing would patch: it draws everything
                _rewalked.Clear();
                _rewalkedLost = true;
            }
            if (_rewalked.Count != before || area is not null)
            {
                _changedAreas.Enqueue((SceneVersion.Current, area));
                while (_changedAreas.Count > KeptAreas) _changedAreasFrom = _changedAreas.Dequeue().Version;
            }
            return true;
        }
        finally { _owners.Clear(); }
    }

    /// <summary>The scene version the last walk saw: raycasts against an unchanged walk give unchanged results.</summary>
    long IPointerRaycaster.WalkVersion => _walkedAt;

    /// <summary>
    /// Whether what a ray at <paramref name="screenPoint"/> hits is still what it hit at walk version
    /// <paramref name="since"/>: the walk is brought up to date, and only subtrees away from the point
    /// moved since.
    /// </summary>
    bool IPointerRaycaster.HitsHold(Vector2 screenPoint, long since)
    {
        Walk();
        if (since == _walkedAt) return true;
        if (since < _wholeWalkAt || since < _changedAreasFrom) return false;
        foreach (var (version, area) in _changedAreas)
        {
            // a pixel to spare, as the raycast's own bounds test keeps
            if (version > since && area is { } a && screenPoint.x >= a.xMin - 2 && screenPoint.x <= a.xMax + 2
                && screenPoint.y >= a.yMin - 2 && screenPoint.y <= a.yMax + 2) return false;
        }
        return true;
    }

    internal long WalkVersion => _walkedAt;
}
