using Brenmark.Assets;
using Brenmark.EventSystems;
using Brenmark.Mathematics;
using Brenmark.Rendering;
using Brenmark.Scenes;

namespace Brenmark.UI;

/// <summary>
/// A visible UI element: a colour over its rect transform's rectangle, built from quads. It is a raycast
/// target for the pointer unless <see cref="RaycastTarget"/> is off.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    private readonly Vector3[] _corners = new Vector3[4];
    private Color _color = Color.white;
    private Color _tint = Color.white;
    private int _look;
    private DrawItem[] _drawn = [];
    private int _drawnCount = -1;
    private long _drawnWalk;
    private int _drawnLook;
    private ITextMeasurer? _drawnMeasurer;
    private long _drawnEpoch;
    private Rect _drawnRect;
    private Rect? _drawnClip;
    private System.Numerics.Matrix4x4 _drawnWorld;

    public Color Color
    {
        get => _color;
        set => SetLook(ref _color, value);
    }

    private bool _raycastTarget = true;

    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => SceneVersion.Set(ref _raycastTarget, value);
    }

    [TemplateIgnore]
    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The nearest enabled canvas above (or on) this object.</summary>
    [TemplateIgnore]
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                foreach (var c in t.SceneObject.GetComponents<Canvas>())
                {
                    if (c.IsActiveAndEnabled) return c;
                }
            }
            return null;
        }
    }

    /// <summary>The texture the quads sample; null draws the colour alone.</summary>
    [TemplateIgnore]
    public virtual Texture2D? MainTexture => null;

    /// <summary>The colour that is drawn: the graphic's colour times the tint of a control (see <see cref="CrossFadeColor"/>).</summary>
    [TemplateIgnore]
    public Color DrawColor => Color * Tint;

    [TemplateIgnore]
    internal Color Tint
    {
        get => _tint;
        set => SetLook(ref _tint, value);
    }

    /// <summary>Stores a value that changes how the graphic looks (not where it sits or what it measures), so it is drawn afresh.</summary>
    protected bool SetLook<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return false;
        field = value;
        _look++;
        SceneVersion.LookLog.Record(this);
        return true;
    }

    /// <summary>
    /// Whether what <see cref="Draw"/> adds depends only on the placement the canvas walk gives (world
    /// matrix, rectangle, clip), the state kept through <see cref="SetLook{T}"/>, the text measurer and
    /// <see cref="SceneVersion.DrawEpoch"/>, so the items of the last frame can be handed out again while
    /// none of those moved. Only our own graphics whose every input is tracked say yes.
    /// </summary>
    internal virtual bool RepeatsDrawing => false;

    /// <summary>
    /// Draws, or repeats last frame's items when nothing the drawing depends on has changed since (also
    /// after a new walk that left this graphic where it was); false when this graphic draws afresh every time.
    /// </summary>
    internal bool DrawOrRepeat(UIDrawContext ctx, long walkVersion)
    {
        if (!RepeatsDrawing)
        {
            Draw(ctx);
            return false;
        }
        var list = ctx.List;
        if (_drawnCount >= 0 && _look == _drawnLook && ReferenceEquals(ctx.Measurer, _drawnMeasurer) && _drawnEpoch == SceneVersion.DrawEpoch
            && (walkVersion == _drawnWalk || (ctx.Rect == _drawnRect && ctx.Clip == _drawnClip && ctx.World == _drawnWorld)))
        {
            _drawnWalk = walkVersion;
            list.AddRange(_drawn.AsSpan(0, _drawnCount));
            return true;
        }
        _drawnCount = -1;
        var start = list.Count;
        Draw(ctx);
        var n = list.Count - start;
        if (_drawn.Length < n) _drawn = new DrawItem[n];
        list.CopyTo(start, _drawn, n);
        _drawnCount = n;
        _drawnWalk = walkVersion;
        _drawnLook = _look;
        _drawnMeasurer = ctx.Measurer;
        _drawnEpoch = SceneVersion.DrawEpoch;
        _drawnRect = ctx.Rect;
        _drawnClip = ctx.Clip;
        _drawnWorld = ctx.World;
        return true;
    }

    /// <summary>Which kept frame output of the UI holds this graphic's items, and where (see <see cref="UISystem"/>).</summary>
    internal long OutputStamp;
    internal int OutputStart;
    internal int OutputCount;
    internal int OutputLayer;
    internal int OutputElement;
    /// <summary>Whether the graphic also shapes a mask in that output: its items are then not its alone.</summary>
    internal bool OutputShapesMask;

    /// <summary>Sets the tint a selectable control lays over the colour (applied at once).</summary>
    public void CrossFadeColor(Color target) => Tint = target;

    /// <summary>Fills <paramref name="output"/> with the quads, in the rectangle's units from its bottom-left corner.</summary>
    protected virtual void PopulateGeometry(Vector2 size, List<GeometryQuad> output) =>
        ImageGeometry.Simple(size, new Rect(0, 0, 1, 1), output);

    /// <summary>Whether a screen point hits this graphic: its rectangle, which subclasses may narrow but not widen (the UI does not ask about points outside it).</summary>
    public virtual bool Raycast(Vector2 screenPoint)
    {
        if (RectTransform is not { } rt) return false;
        return rt.Rect.Contains(rt.WorldToLocal(screenPoint));
    }

    /// <summary>Adds what this graphic shows to the frame's draw list.</summary>
    public virtual void Draw(UIDrawContext ctx)
    {
        var r = ctx.Rect;
        var size = r.size;
        if (size.x <= 0 || size.y <= 0) return;
        var quads = ctx.Quads;
        quads.Clear();
        PopulateGeometry(size, quads);
        var m = ctx.World;
        _corners[0] = Corner(m, r.xMin, r.yMin);
        _corners[1] = Corner(m, r.xMin, r.yMax);
        _corners[3] = Corner(m, r.xMax, r.yMin);
        var color = DrawColor;
        var tex = MainTexture;
        foreach (var q in quads) ctx.List.AddQuad(ToScreen(q, size, color, tex, ctx.Clip));
    }

    private static Vector3 Corner(in System.Numerics.Matrix4x4 m, float x, float y)
    {
        var v = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(x, y), m);
        return new Vector3(v.X, v.Y, 0);
    }

    /// <summary>The first quad of this graphic in screen space, for shaped masks.</summary>
    internal DrawQuad? ShapeQuad(Rect? clip)
    {
        if (RectTransform is not { } rt) return null;
        var size = rt.Size;
        if (size.x <= 0 || size.y <= 0) return null;
        var quads = new List<GeometryQuad>(9);
        PopulateGeometry(size, quads);
        if (quads.Count == 0) return null;
        rt.GetWorldCorners(_corners);
        return ToScreen(GeometryQuad.Axis(new Rect(0, 0, size.x, size.y), quads.Count == 1 ? UvOf(quads[0]) : new Rect(0, 0, 1, 1)),
            size, DrawColor, MainTexture, clip);
    }

    private static Rect UvOf(GeometryQuad q) => Rect.MinMaxRect(q.Uv0.x, q.Uv0.y, q.Uv2.x, q.Uv2.y);

    private DrawQuad ToScreen(in GeometryQuad q, Vector2 size, Color color, Texture2D? tex, Rect? clip) => new()
    {
        Texture = tex,
        P0 = Map(q.P0, size), P1 = Map(q.P1, size), P2 = Map(q.P2, size), P3 = Map(q.P3, size),
        Uv0 = q.Uv0, Uv1 = q.Uv1, Uv2 = q.Uv2, Uv3 = q.Uv3,
        Color = color,
        Clip = clip,
    };

    /// <summary>From the rectangle's units (bottom-left origin) to the screen, through the world corners.</summary>
    private Vector2 Map(Vector2 p, Vector2 size)
    {
        var u = p.x / size.x;
        var v = p.y / size.y;
        var o = (Vector2)_corners[0];
        return o + ((Vector2)_corners[3] - o) * u + ((Vector2)_corners[1] - o) * v;
    }
}
