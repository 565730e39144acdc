/*
 * Compiles the expression trees from ValueExpressions into one push and one read delegate per T.
 * The static fields run the compilers when the closed type is initialized, so later calls for the
 * same T reuse the delegates and pay only for the invocation.
 */
using System.Linq.Expressions;

namespace Brenmark.Lua.Values;

/// <summary>Compiled typed push and read for one host type, for calls from the host into Lua.</summary>
internal static class TypedValue<T>
{
    public static readonly Action<LuaState, IntPtr, T> Push = CompilePush();
    public static readonly Func<LuaState, IntPtr, int, T> Read = CompileRead();

    private static Action<LuaState, IntPtr, T> CompilePush()
    {
        // The same parameter objects must go into both the body and the lambda's parameter list,
        // since expression trees match parameters by identity, not name.
        var state = Expression.Parameter(typeof(LuaState), "state");
        var l = Expression.Parameter(typeof(IntPtr), "l");
        var value = Expression.Parameter(typeof(T), "value");
        return Expression.Lambda<Action<LuaState, IntPtr, T>>(ValueExpressions.Push(typeof(T), state, l, value), state, l, value).Compile();
    }

    private static Func<LuaState, IntPtr, int, T> CompileRead()
    {
        var state = Expression.Parameter(typeof(LuaState), "state");
        var l = Expression.Parameter(typeof(IntPtr), "l");
        var index = Expression.Parameter(typeof(int), "index");
        return Expression.Lambda<Func<LuaState, IntPtr, int, T>>(ValueExpressions.Read(typeof(T), state, l, index), state, l, index).Compile();
    }
}
