using Brenmark.EventSystems;
using Brenmark.Rendering;

namespace Brenmark.UI;

/// <summary>
/// The UI of one engine: each frame it fits the root canvases to the screen, runs the layout components,
/// and turns the canvases into draw-list items; its event system turns input into UI events. Raycasts
/// find the graphics under a screen point, front-most first.
/// </summary>
public sealed class UISystem
{
    private readonly Func<IReadOnlyList<SceneObject>> _roots;
    private readonly CanvasWalker _walker = new();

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
        foreach (var root in _roots()) LayoutTree(root.Transform, screen, false);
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
        var ctx = new UIDrawContext(list, Measurer());
        foreach (var layer in Walk())
        {
            foreach (var e in layer.Elements)
            {
                try
                {
                    switch (e.Kind)
                    {
                        case UIElementKind.Graphic when e.Visible:
                            ctx.Clip = e.Clip;
                            ctx.World = e.World;
                            ctx.Rect = e.Rect;
                            e.Graphic.Draw(ctx);
                            break;
                        case UIElementKind.PushMask:
                            if (e.Graphic.ShapeQuad(e.Clip) is { } q) list.PushMask(q);
                            else list.PushMask(DrawQuad.Axis(e.Clip ?? default, Color.white));
                            break;
                        case UIElementKind.PopMask:
                            list.PopMask();
                            break;
                    }
                }
                catch (Exception ex)
                {
                    Log.Error($"UI drawing of {e.Graphic.Name} failed: {ex.Message}");
                }
            }
        }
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

    private List<CanvasLayer> Walk() => _walker.Walk(_roots());
}
