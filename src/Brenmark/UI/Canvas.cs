using Brenmark.EventSystems;
using Brenmark.Loop;
using Brenmark.Mathematics;
using Brenmark.Scenes;

namespace Brenmark.UI;

/// <summary>
/// The root of a tree of UI elements drawn over the screen. A canvas with no canvas above it covers the
/// whole screen (scaled by its scaler); its children draw in hierarchy order. A nested canvas with
/// <see cref="OverrideSorting"/> draws as a layer of its own, ordered among the others by <see cref="SortingOrder"/>.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    private float _scaleFactor = 1;

    private bool _overrideSorting;

    public bool OverrideSorting
    {
        get => _overrideSorting;
        set => SceneVersion.Set(ref _overrideSorting, value);
    }

    /// <summary>Layers with a higher order draw above (and take the pointer before) lower ones.</summary>
    private int _sortingOrder;

    public int SortingOrder
    {
        get => _sortingOrder;
        set => SceneVersion.Set(ref _sortingOrder, value);
    }

    /// <summary>The scale from canvas units to screen pixels (set by a <see cref="CanvasScaler"/>; 1 without one).</summary>
    [TemplateIgnore]
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas.ScaleFactor;
        set => SceneVersion.Set(ref _scaleFactor, value > 0 && float.IsFinite(value) ? value : 1);
    }

    protected override void Awake()
    {
        // a scene with a canvas gets the UI frame steps
        if (Engine.Current is { } engine) UIRuntime.For(engine);
    }

    [TemplateIgnore]
    public bool IsRootCanvas => ParentCanvas() is null;

    /// <summary>The outermost canvas above (or this one).</summary>
    [TemplateIgnore]
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas() is { } p) c = p;
            return c;
        }
    }

    /// <summary>The sorting order that applies: its own when it is a root or overrides, else its parent canvas's.</summary>
    [TemplateIgnore]
    public int EffectiveSortingOrder => IsRootCanvas || OverrideSorting ? SortingOrder : ParentCanvas()!.EffectiveSortingOrder;

    [TemplateIgnore]
    public RectTransform? RectTransform => Transform as RectTransform;

    private Canvas? ParentCanvas()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.GetComponents<Canvas>())
            {
                if (c.IsActiveAndEnabled) return c;
            }
        }
        return null;
    }

    /// <summary>Places a root canvas over a screen of the given size: bottom-left at the origin, scaled.</summary>
    internal void FitScreen(Vector2 screen)
    {
        if (RectTransform is not { } rt) return;
        var k = _scaleFactor;
        var size = new Vector2(screen.x / k, screen.y / k);
        if (rt.AnchorMin != new Vector2(0.5f, 0.5f)) rt.AnchorMin = new Vector2(0.5f, 0.5f);
        if (rt.AnchorMax != new Vector2(0.5f, 0.5f)) rt.AnchorMax = new Vector2(0.5f, 0.5f);
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        if (rt.LocalRotation != Quaternion.identity) rt.LocalRotation = Quaternion.identity;
        // the canvas covers the screen whatever its parents' placement: undo their scale and offset
        var ps = rt.Parent?.LossyScale ?? Vector3.one;
        var scale = new Vector3(Div(k, ps.x), Div(k, ps.y), 1);
        if (rt.LocalScale != scale) rt.LocalScale = scale;
        var pos = new Vector3(screen.x * rt.Pivot.x, screen.y * rt.Pivot.y, 0);
        if (rt.Parent is null)
        {
            if (rt.AnchoredPosition != (Vector2)pos) rt.AnchoredPosition = pos;
        }
        else if (rt.Position != pos) rt.Position = pos;
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}
