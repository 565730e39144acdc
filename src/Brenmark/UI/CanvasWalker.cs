namespace Brenmark.UI;

/// <summary>
/// Walks a scene in hierarchy order and sorts its UI into layers: each root canvas and each nested canvas
/// that overrides sorting is a layer; masks narrow the clip of everything below them. Layers come back
/// sorted back to front (sorting order, then hierarchy order).
/// </summary>
internal sealed class CanvasWalker
{
    private readonly List<CanvasLayer> _layers = [];
    private int _sequence;

    public List<CanvasLayer> Walk(IReadOnlyList<SceneObject> roots)
    {
        _layers.Clear();
        _sequence = 0;
        foreach (var root in roots) Visit(root.Transform, null, null);
        _layers.Sort((a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Sequence.CompareTo(b.Sequence));
        return _layers;
    }

    private void Visit(Transform t, CanvasLayer? layer, Rect? clip)
    {
        var so = t.SceneObject;
        if (!so.ActiveInHierarchy || so.IsDestroyed) return;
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
            layer = new CanvasLayer(canvas, canvas.SortingOrder, _sequence++);
            _layers.Add(layer);
        }
        var shaped = false;
        if (layer is not null)
        {
            if (graphic is not null)
            {
                var visible = mask is null || mask.ShowMaskGraphic;
                layer.Elements.Add(new UIElement(UIElementKind.Graphic, graphic, ClipFor(graphic, clip), visible));
            }
            if (mask is not null)
            {
                clip = Narrow(clip, mask.RectTransform);
                if (graphic?.MainTexture is not null)
                {
                    layer.Elements.Add(new UIElement(UIElementKind.PushMask, graphic, clip, true));
                    shaped = true;
                }
            }
            if (rectMask is not null) clip = Narrow(clip, rectMask.RectTransform);
        }
        for (var i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i), layer, clip);
        if (shaped) layer!.Elements.Add(new UIElement(UIElementKind.PopMask, graphic!, clip, true));
    }

    private static Rect? ClipFor(Graphic g, Rect? clip) => g is MaskableGraphic { Maskable: false } ? null : clip;

    private static Rect? Narrow(Rect? clip, RectTransform? rt)
    {
        if (rt is null) return clip;
        var r = rt.WorldRect;
        return clip is { } c ? Rect.Intersect(c, r) : r;
    }
}
