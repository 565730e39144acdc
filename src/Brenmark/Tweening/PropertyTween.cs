/*
 * Drives one property of a target by mixing between a start value read late and a fixed end value.
 * The base class's Goto checks TargetGone, calls Begin once when the delay has passed, then calls
 * Seek with the time since the delay. Seek turns that time into progress through loops, yoyo and
 * ease, and Apply writes the result. Begin has to run before Apply, because it fills either _from
 * or the parallel arrays _graphics and _fromColors.
 */
using Brenmark.Mathematics;
using Brenmark.Scenes;
using Brenmark.UI;

namespace Brenmark.Tweening;

/// <summary>A tween of one property (position, scale, alpha or colour) from its value at the start to a target value.</summary>
public sealed class PropertyTween : Tween
{
    private readonly TweenTarget _target;
    /// <summary>
    /// Holds x, y, z for Move and Scale, only w (the alpha) for Fade, and r, g, b, a for Color.
    /// </summary>
    private readonly Vector4 _to;
    private Vector4 _from;
    private Graphic[] _graphics = [];
    private Color[] _fromColors = [];

    internal PropertyTween(TweenTarget target, TweenProperty property, Vector4 to, float duration) : base(duration)
    {
        _target = target;
        Property = property;
        _to = to;
    }

    public TweenProperty Property { get; }

    /// <summary>What the tween changes, as it was given.</summary>
    public EngineObject Target => _target.Given;

    private protected override bool TargetGone => _target.IsGone;

    internal override bool Affects(EngineObject target) => _target.IsUnder(target);

    private protected override void Begin()
    {
        var t = _target.Transform;
        switch (Property)
        {
            case TweenProperty.Move:
                _from = t is RectTransform rt
                    ? new Vector4(rt.AnchoredPosition.x, rt.AnchoredPosition.y, t.LocalPosition.z, 0)
                    : new Vector4(t.LocalPosition.x, t.LocalPosition.y, t.LocalPosition.z, 0);
                break;
            case TweenProperty.Scale:
                _from = new Vector4(t.LocalScale.x, t.LocalScale.y, t.LocalScale.z, 0);
                break;
            default:
                _graphics = _target.Graphics();
                _fromColors = new Color[_graphics.Length];
                for (var i = 0; i < _graphics.Length; i++) _fromColors[i] = _graphics[i].Color;
                break;
        }
    }

    private protected override void Seek(float local)
    {
        float p;
        // A zero duration goes straight to the end value, which also avoids dividing by zero
        // below.
        if (Duration <= 0)
        {
            p = 1;
        }
        else
        {
            var cycles = local / Duration;
            var index = MathF.Floor(cycles);
            var fraction = cycles - index;
            // the end of a play lands exactly on its last value, not on the start of the next
            if (fraction == 0 && index > 0) { fraction = 1; index--; }
            // With Duration 2 and two yoyo loops, local 4 gives cycles 2, which becomes index 1
            // and fraction 1, mirrored here to 0: the tween ends back at its start.
            if (Yoyo && ((int)index & 1) == 1) fraction = 1 - fraction;
            p = Easing.Evaluate(Ease, fraction);
        }
        Apply(p);
    }

    private void Apply(float p)
    {
        var t = _target.Transform;
        switch (Property)
        {
            case TweenProperty.Move:
                var x = Mix(_from.x, _to.x, p);
                var y = Mix(_from.y, _to.y, p);
                // A UI element's z is left alone; only x and y are tweened.
                if (t is RectTransform rt) rt.AnchoredPosition = new Vector2(x, y);
                else t.LocalPosition = new Vector3(x, y, Mix(_from.z, _to.z, p));
                break;
            case TweenProperty.Scale:
                t.LocalScale = new Vector3(Mix(_from.x, _to.x, p), Mix(_from.y, _to.y, p), Mix(_from.z, _to.z, p));
                break;
            case TweenProperty.Fade:
                for (var i = 0; i < _graphics.Length; i++)
                {
                    var g = _graphics[i];
                    if (g.IsDestroyed) continue;
                    // The colour is read afresh so that r, g and b set by other code during the
                    // fade are kept.
                    var c = g.Color;
                    c.a = Math.Clamp(Mix(_fromColors[i].a, _to.w, p), 0, 1);
                    g.Color = c;
                }
                break;
            case TweenProperty.Color:
                for (var i = 0; i < _graphics.Length; i++)
                {
                    var g = _graphics[i];
                    if (g.IsDestroyed) continue;
                    var f = _fromColors[i];
                    g.Color = new Color(Clamp01(Mix(f.r, _to.x, p)), Clamp01(Mix(f.g, _to.y, p)),
                        Clamp01(Mix(f.b, _to.z, p)), Clamp01(Mix(f.a, _to.w, p)));
                }
                break;
        }
    }

    /// <summary>
    /// p is not limited to 0..1, so an overshooting ease passes the target: Mix(2, 6, 1.25) is 7.
    /// Colours are therefore clamped by the callers.
    /// </summary>
    private static float Mix(float a, float b, float p) => a + (b - a) * p;

    private static float Clamp01(float v) => Math.Clamp(v, 0, 1);
}
