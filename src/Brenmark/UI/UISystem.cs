using Brenmark.EventSystems;
using Brenmark.Rendering;

namespace Brenmark.UI;

/// <summary>
/// The UI of one engine: each frame it fits the root canvases to the screen, runs the layout components,
/// and turns the canvases into draw-list items; its event system turns input into UI events. Raycasts
/// find the graphics under a screen point, front-most first. Layout and the canvas walk are redone only
/// when the scene has changed since they last ran (see <see cref="SceneVersion"/>), so a frame in which
/// nothing moved costs the drawing alone.
/// </summary>
public sealed class UISystem
{
    private readonly Func<IReadOnlyList<SceneObject>> _roots;
    private readonly CanvasWalker _walker = new();
    private readonly Stack<bool> _masks = new();
    private long _laidOutAt = -1;
    private Vector2 _laidOutScreen;
    private ITextMeasurer? _laidOutMeasurer;
    private long _walkedAt = -1;
    private List<CanvasLayer> _layers = [];
    private bool _repeatable;
    private long _renderedWalk = -1;
    private long _renderedLooks = -1;
    private ITextMeasurer? _renderedMeasurer;
    private DrawItem[] _output = [];
    private int _outputCount = -1;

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

    /// <summary>Fits root canvases to the screen and runs layout groups and size fitters.</summary>
    public void Layout()
    {
        var screen = ScreenSize();
        var measurer = Measurer();
        var version = SceneVersion.Current;
        if (version == _laidOutAt && screen.Equals(_laidOutScreen) && ReferenceEquals(measurer, _laidOutMeasurer)) return;
        // the value from before the pass: a pass that moved something runs once more, until one settles
        _laidOutAt = version;
        _laidOutScreen = screen;
        _laidOutMeasurer = measurer;
        var roots = _roots();
        for (var i = 0; i < roots.Count; i++) LayoutTree(roots[i].Transform, screen, false);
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
        var same = _repeatable && _renderedWalk == _walkedAt && _renderedLooks == looks && ReferenceEquals(_renderedMeasurer, measurer);
        if (same && _outputCount >= 0)
        {
            // nothing that drawing reads has changed: the items are last frame's
            list.AddRange(_output.AsSpan(0, _outputCount));
            return;
        }
        var ctx = _context is { } c && ReferenceEquals(c.List, list) && ReferenceEquals(c.Measurer, measurer)
            ? c
            : _context = new UIDrawContext(list, measurer);
        var start = list.Count;
        var repeatable = DrawLayers(layers, ctx, list);
        // a second frame alike keeps a copy of the items, so the frames after it can hand them out whole
        _outputCount = -1;
        if (same && repeatable)
        {
            var n = list.Count - start;
            if (_output.Length < n) _output = new DrawItem[Math.Max(n, _output.Length * 2)];
            list.CopyTo(start, _output, n);
            _outputCount = n;
        }
        _repeatable = repeatable;
        _renderedWalk = _walkedAt;
        _renderedLooks = looks;
        _renderedMeasurer = measurer;
    }

    /// <summary>Draws the layers; true when every graphic drawn can repeat its drawing and nothing failed.</summary>
    private bool DrawLayers(List<CanvasLayer> layers, UIDrawContext ctx, DrawList list)
    {
        var repeatable = true;
        _masks.Clear();
        foreach (var layer in layers)
        {
            foreach (ref readonly var e in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(layer.Elements))
            {
                try
                {
                    switch (e.Kind)
                    {
                        case UIElementKind.Graphic when e.Visible:
                            ctx.Clip = e.Clip;
                            ctx.World = e.World;
                            ctx.Rect = e.Rect;
                            repeatable &= e.Graphic.DrawOrRepeat(ctx, _walkedAt);
                            break;
                        case UIElementKind.PushMask:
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
                if (!e.Graphic.Raycast(screenPoint)) continue;
                results.Add(new RaycastResult(e.Graphic.SceneObject, results.Count, layer.SortingOrder, screenPoint));
            }
        }
    }

    private UIDrawContext? _context;

    /// <summary>The layers of the last walk, walked again only when the scene changed since.</summary>
    private List<CanvasLayer> Walk()
    {
        var version = SceneVersion.Current;
        if (version != _walkedAt)
        {
            _layers = _walker.Walk(_roots());
            _walkedAt = version;
        }
        return _layers;
    }

    /// <summary>The scene version the last walk saw: raycasts against an unchanged walk give unchanged results.</summary>
    internal long WalkVersion => _walkedAt;
}
