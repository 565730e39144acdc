using System.Linq.Expressions;
using System.Reflection;
using Brenmark.Lua.Native;

namespace Brenmark.Lua.Values;

/// <summary>
/// Turns Lua functions into host delegates of a given type. The same Lua function gives the same
/// delegate while that delegate lives, so an event handler added from Lua can be removed again.
/// </summary>
public sealed class DelegateFactory
{
    private readonly LuaState _state;
    private readonly Dictionary<Type, Func<ScriptFunction, Delegate>> _makers = [];
    private readonly Dictionary<(IntPtr Function, Type Type), WeakReference<Delegate>> _made = [];

    internal DelegateFactory(LuaState state) => _state = state;

    /// <summary>A delegate of <paramref name="delegateType"/> that calls the function (which it then owns).</summary>
    public Delegate Create(ScriptFunction function, Type delegateType)
    {
        if (!_makers.TryGetValue(delegateType, out var maker))
        {
            maker = CompileMaker(delegateType);
            _makers[delegateType] = maker;
        }
        return maker(function);
    }

    /// <summary>Reads a delegate parameter: nil, a host delegate of the type, or a Lua function.</summary>
    public static Delegate? ToDelegate(LuaState state, IntPtr l, int index, Type delegateType)
    {
        var type = LuaApi.lua_type(l, index);
        if (type <= LuaApi.TNil) return null;
        if (type == LuaApi.TUserdata && LuaStack.ToHostRaw(state, l, index) is Delegate host && delegateType.IsInstanceOfType(host))
            return host;
        if (type != LuaApi.TFunction) throw LuaStack.Fault(l, index, "function");
        var factory = state.Classes.Delegates;
        var key = (LuaApi.lua_topointer(l, index), delegateType);
        if (factory._made.TryGetValue(key, out var weak) && weak.TryGetTarget(out var existing)) return existing;
        var made = factory.Create(LuaStack.ToFunction(state, l, index)!, delegateType);
        factory._made[key] = new WeakReference<Delegate>(made);
        if (factory._made.Count > 256 && factory._made.Count % 256 == 0) factory.Prune();
        return made;
    }

    private void Prune()
    {
        foreach (var key in _made.Where(p => !p.Value.TryGetTarget(out _)).Select(p => p.Key).ToList()) _made.Remove(key);
    }

    private static Func<ScriptFunction, Delegate> CompileMaker(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException($"{delegateType} is not a delegate type");
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        if (parameters.Any(p => p.IsByRef))
            throw new NotSupportedException($"delegate type {TypeNames.Of(delegateType)} has ref or out parameters");
        var function = Expression.Parameter(typeof(ScriptFunction), "function");
        var call = Expression.Call(function,
            typeof(ScriptFunction).GetMethod(nameof(ScriptFunction.CallForDelegate), BindingFlags.NonPublic | BindingFlags.Instance)!,
            Expression.NewArrayInit(typeof(object), parameters.Select(p => Expression.Convert(p, typeof(object)))),
            Expression.Constant(invoke.ReturnType));
        Expression body = invoke.ReturnType == typeof(void) ? call : Expression.Convert(call, invoke.ReturnType);
        var inner = Expression.Lambda(delegateType, body, parameters);
        return Expression.Lambda<Func<ScriptFunction, Delegate>>(inner, function).Compile();
    }
}
