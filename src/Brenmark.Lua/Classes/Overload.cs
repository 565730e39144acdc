/*
 * Describes one method or constructor well enough to match it against a script call without
 * compiling it. The constructor sorts each fixed parameter into a ParameterKind and leaves a
 * params tail out of the arrays. AcceptsCount judges the number of arguments and Accepts their Lua
 * types; Invoker compiles the member on first use and keeps the result.
 */
using System.Reflection;
using Brenmark.Lua.Native;
using Brenmark.Lua.Values;

namespace Brenmark.Lua.Classes;

/// <summary>One candidate of an overload set: its parameter shape and its lazily compiled invoker.</summary>
internal sealed class Overload
{
    /// <summary>
    /// The three arrays run in parallel, indexed by fixed parameter.
    /// </summary>
    private readonly ParameterKind[] _kinds;
    private readonly Type[] _types;
    private readonly bool[] _nullable;
    private readonly Func<LuaInvoker> _compile;
    private LuaInvoker? _invoker;

    public Overload(ParameterInfo[] parameters, Func<LuaInvoker> compile)
    {
        _compile = compile;
        HasParams = parameters.Length > 0 && parameters[^1].IsDefined(typeof(ParamArrayAttribute));
        var fixedCount = HasParams ? parameters.Length - 1 : parameters.Length;
        _kinds = new ParameterKind[fixedCount];
        _types = new Type[fixedCount];
        _nullable = new bool[fixedCount];
        Required = 0;
        for (var i = 0; i < fixedCount; i++)
        {
            var type = parameters[i].ParameterType;
            _types[i] = type;
            _kinds[i] = KindOf(type);
            _nullable[i] = !type.IsValueType || Nullable.GetUnderlyingType(type) is not null;
            // Ends as the position after the last parameter without a default: (int a, string b,
            // int c = 0) gives Required 2 and Fixed 3.
            if (!parameters[i].IsOptional) Required = i + 1;
        }
        // Sums a score per fixed parameter, higher for stricter kinds: (int, string) scores 3 + 2
        // = 5, (double, object) 1 + 0 = 1. A params tail adds nothing.
        Narrowness = _kinds.Sum(k => k switch
        {
            ParameterKind.Integer => 3,
            ParameterKind.Any => 0,
            ParameterKind.Number => 1,
            _ => 2,
        });
    }

    public int Required { get; }
    public int Fixed => _kinds.Length;
    public bool HasParams { get; }
    public int Narrowness { get; }

    public LuaInvoker Invoker => _invoker ??= _compile();

    /// <summary>
    /// With Required 2 and Fixed 3, two arguments pass only when exact is false. A params tail
    /// lifts the upper limit, but an exact match still means an empty tail.
    /// </summary>
    public bool AcceptsCount(int count, bool exact) =>
        exact ? count == Fixed : count >= Required && (HasParams || count <= Fixed);

    /// <summary>Whether the arguments at first.. fit the fixed parameters (absent trailing ones are defaults).</summary>
    public bool Accepts(LuaState state, IntPtr l, int first, int count)
    {
        // Arguments beyond the fixed parameters, such as those of a params tail, are not
        // type-checked, and missing ones are not noticed; that is left to AcceptsCount.
        var n = Math.Min(count, _kinds.Length);
        for (var i = 0; i < n; i++)
            if (!Fits(state, l, first + i, i)) return false;
        return true;
    }

    private bool Fits(LuaState state, IntPtr l, int index, int i)
    {
        var type = LuaApi.lua_type(l, index);
        // Nil fits reference types and Nullable, and also bool, since Lua treats nil as false.
        if (type == LuaApi.TNil) return _nullable[i] || _kinds[i] == ParameterKind.Boolean;
        switch (_kinds[i])
        {
            case ParameterKind.Any: return true;
            case ParameterKind.Number: return type == LuaApi.TNumber;
            case ParameterKind.Integer:
                if (type != LuaApi.TNumber) return false;
                var d = LuaApi.lua_tonumber(l, index);
                // Only whole numbers fit: 3.0 passes, while 3.5 and NaN do not.
                return Math.Floor(d) == d;
            case ParameterKind.Boolean: return type == LuaApi.TBoolean;
            case ParameterKind.String: return type == LuaApi.TString;
            case ParameterKind.Function:
                // A host delegate arrives as userdata and fits only if it is an instance of the
                // parameter's type.
                return type == LuaApi.TFunction || type == LuaApi.TUserdata && _types[i].IsInstanceOfType(LuaStack.ToHostRaw(state, l, index));
            case ParameterKind.Table:
                return type == LuaApi.TTable || type == LuaApi.TUserdata && _types[i].IsInstanceOfType(LuaStack.ToHostRaw(state, l, index));
            default:
                return type == LuaApi.TUserdata && _types[i].IsInstanceOfType(LuaStack.ToHostRaw(state, l, index));
        }
    }

    /// <summary>
    /// Nullable is stripped first, so int? counts as Integer and its nullability lives in
    /// _nullable. The order of tests matters: byte[] must be caught as String before the array test
    /// would make it a Table.
    /// </summary>
    private static ParameterKind KindOf(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(object)) return ParameterKind.Any;
        if (type == typeof(double) || type == typeof(float) || type == typeof(decimal)) return ParameterKind.Number;
        if (type.IsEnum || type.IsPrimitive && type != typeof(bool) && type != typeof(char)) return ParameterKind.Integer;
        if (type == typeof(bool)) return ParameterKind.Boolean;
        if (type == typeof(string) || type == typeof(byte[]) || type == typeof(char)) return ParameterKind.String;
        if (type == typeof(ScriptFunction) || typeof(Delegate).IsAssignableFrom(type)) return ParameterKind.Function;
        if (type == typeof(ScriptTable) || type.IsArray) return ParameterKind.Table;
        return ParameterKind.Host;
    }
}
