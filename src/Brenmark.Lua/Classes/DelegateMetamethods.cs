/*
 * Adds the +, - and call operators to a metatable for host delegates. AddTo stores one callback
 * per operator; Add and Subtract share Combine, which pushes a new delegate and leaves the
 * operands as they were, while Call converts the script's arguments and invokes by reflection, so
 * one callback serves delegates of different signatures.
 */
using Brenmark.Lua.Native;
using Brenmark.Lua.Values;

namespace Brenmark.Lua.Classes;

/// <summary>
/// Host delegates seen by scripts: callable, and combinable the usual way for handler slots,
/// <c>obj.onClick = obj.onClick + f</c> and <c>obj.onClick = obj.onClick - f</c>.
/// </summary>
internal static class DelegateMetamethods
{
    /// <summary>
    /// The metatable index must not be relative to the stack top, as key and callback are pushed
    /// above the table before lua_rawset pops them.
    /// </summary>
    public static void AddTo(LuaState state, int metatable)
    {
        var l = state.Handle;
        foreach (var (key, invoker) in new (string, LuaInvoker)[] { ("__add", Add), ("__sub", Subtract), ("__call", Call) })
        {
            LuaStack.PushString(l, key);
            state.PushCallback(new CompiledCallback(state, "delegate " + key[2..], () => invoker), true);
            LuaApi.lua_rawset(l, metatable);
        }
    }

    private static int Add(LuaState state, IntPtr l) => Combine(state, l, remove: false);

    private static int Subtract(LuaState state, IntPtr l) => Combine(state, l, remove: true);

    private static int Combine(LuaState state, IntPtr l, bool remove)
    {
        if (LuaStack.ToHostRaw(state, l, 1) is not Delegate left)
            throw new InvalidOperationException("the left side of a handler + or - must be a host delegate");
        // The left operand's type decides what a Lua function on the right becomes.
        // Delegate.Remove matches by equality, returns the left side unchanged when nothing
        // matches, and gives null once the last handler is gone.
        var right = DelegateFactory.ToDelegate(state, l, 2, left.GetType());
        state.PushValue(l, remove ? Delegate.Remove(left, right) : Delegate.Combine(left, right));
        return 1;
    }

    private static int Call(LuaState state, IntPtr l)
    {
        var target = (Delegate)LuaStack.ToHostRaw(state, l, 1)!;
        var invoke = target.GetType().GetMethod("Invoke")!;
        var parameters = invoke.GetParameters();
        var args = new object?[parameters.Length];
        // The delegate itself is at index 1, so argument 0 is read from index 2. Surplus script
        // arguments are ignored.
        for (var i = 0; i < args.Length; i++)
            args[i] = ValueConversion.ChangeType(LuaStack.ToObject(state, l, i + 2), parameters[i].ParameterType, state);
        var result = target.DynamicInvoke(args);
        if (invoke.ReturnType == typeof(void)) return 0;
        state.PushValue(l, result);
        return 1;
    }
}
