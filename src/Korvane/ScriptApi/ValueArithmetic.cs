/*
 * Gives the engine's value types their Lua operators by setting metamethods on the metatable that
 * a sample object of each type carries. Install loads the Lua function in Attach once, then calls
 * it per type with host delegates in the fixed order add, sub, unm, scale, div, mul, eq. A null in
 * a slot leaves that operator unset, so the position of each argument matters.
 */
using Brenmark.Lua;
using Brenmark.Mathematics;
using Korvane.Script;

namespace Korvane.ScriptApi;

/// <summary>
/// Arithmetic and value equality for the engine's value types in scripts: <c>a + b</c>, <c>a - b</c>,
/// <c>-a</c>, <c>v * n</c>, <c>n * v</c>, <c>v / n</c>, <c>q * q</c>, <c>q * v</c>, <c>a == b</c>.
/// </summary>
internal static class ValueArithmetic
{
    // Sets the operator metamethods on the class's instance metatable (shared by all its objects).
    private const string Attach = """
        return function(sample, add, sub, unm, scale, div, mul, eq)
          local mt = debug.getmetatable(sample)
          local type = type
          if add then mt.__add = add end
          if sub then mt.__sub = sub end
          if unm then mt.__unm = function(a) return unm(a) end end
          if scale or mul then
            mt.__mul = function(a, b)
              if type(a) == "number" then return scale(b, a) end
              if type(b) == "number" then return scale(a, b) end
              return mul(a, b)
            end
          end
          if div then mt.__div = div end
          if eq then mt.__eq = eq end
        end
        """;

    public static void Install(ApiTable api)
    {
        var state = api.State;
        using var attach = state.DoString(Attach, "value arithmetic")[0] as ScriptFunction
            ?? throw new InvalidOperationException("value arithmetic did not load");
        var made = new List<ScriptFunction>();
        // Wraps a delegate as a Lua function and records it in made, so that the finally block
        // releases it even if a later attach fails. Null passes through as nil, which the Lua side
        // reads as "no such operator".
        ScriptFunction? F(Delegate? d)
        {
            if (d is null) return null;
            var f = state.CreateFunction(d);
            made.Add(f);
            return f;
        }
        try
        {
            // The scale delegate takes the vector first. For 2 * v Lua calls __mul(2, v), and the
            // Lua wrapper swaps the operands into scale(v, 2), so one delegate serves both orders.
            // Negation has a wrapper as well, because Lua passes __unm a second operand that the
            // one-argument delegate has no place for.
            attach.Call(new Vector2(), F((Func<Vector2, Vector2, Vector2>)((a, b) => a + b)), F((Func<Vector2, Vector2, Vector2>)((a, b) => a - b)),
                F((Func<Vector2, Vector2>)(a => -a)), F((Func<Vector2, float, Vector2>)((a, d) => a * d)),
                F((Func<Vector2, float, Vector2>)((a, d) => a / d)), null, F((Func<Vector2, Vector2, bool>)((a, b) => a == b)));
            attach.Call(new Vector3(), F((Func<Vector3, Vector3, Vector3>)((a, b) => a + b)), F((Func<Vector3, Vector3, Vector3>)((a, b) => a - b)),
                F((Func<Vector3, Vector3>)(a => -a)), F((Func<Vector3, float, Vector3>)((a, d) => a * d)),
                F((Func<Vector3, float, Vector3>)((a, d) => a / d)), null, F((Func<Vector3, Vector3, bool>)((a, b) => a == b)));
            attach.Call(new Vector4(), F((Func<Vector4, Vector4, Vector4>)((a, b) => a + b)), F((Func<Vector4, Vector4, Vector4>)((a, b) => a - b)),
                F((Func<Vector4, Vector4>)(a => a * -1f)), F((Func<Vector4, float, Vector4>)((a, d) => a * d)),
                F((Func<Vector4, float, Vector4>)((a, d) => a / d)), null, F((Func<Vector4, Vector4, bool>)((a, b) => a == b)));
            // Colours have no negation but do fill the mul slot: a number on either side goes to
            // scale, two colours go to mul. Division multiplies by the reciprocal, so c / 4 is c *
            // 0.25.
            attach.Call(new Color(), F((Func<Color, Color, Color>)((a, b) => a + b)), F((Func<Color, Color, Color>)((a, b) => a - b)),
                null, F((Func<Color, float, Color>)((a, d) => a * d)), F((Func<Color, float, Color>)((a, d) => a * (1f / d))),
                F((Func<Color, Color, Color>)((a, b) => a * b)), F((Func<Color, Color, bool>)((a, b) => a == b)));
            // The right operand is declared as object because its runtime type picks the product:
            // another quaternion composes the rotations, a Vector3 is rotated. Anything else, nil
            // included, throws.
            attach.Call(new Quaternion(), null, null, null, null, null,
                F((Func<Quaternion, object?, object>)((q, b) => b switch
                {
                    Quaternion r => q * r,
                    Vector3 v => q * v,
                    _ => throw new ArgumentException("a quaternion multiplies a quaternion or a Vector3"),
                })),
                F((Func<Quaternion, Quaternion, bool>)((a, b) => a == b)));
            attach.Call(new Rect(), null, null, null, null, null, null, F((Func<Rect, Rect, bool>)((a, b) => a == b)));
            attach.Call(new Color32(), null, null, null, null, null, null, F((Func<Color32, Color32, bool>)((a, b) => a == b)));
        }
        finally
        {
            // By now the metatables refer to the Lua functions, so only the host's handles are
            // given up here.
            foreach (var f in made) f.Dispose();
        }
    }
}
