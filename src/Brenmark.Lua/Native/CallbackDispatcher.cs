using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brenmark.Lua.Values;

namespace Brenmark.Lua.Native;

/// <summary>
/// The single C entry point for every host callback. Upvalue 1 is the callback's slot, upvalue 2 the
/// error marker. Nothing thrown may leave this frame: an exception becomes (marker, message), which the
/// Lua-side stub turns into a Lua error after the host frames have returned.
/// </summary>
internal static unsafe class CallbackDispatcher
{
    private static readonly object s_lock = new();
    private static NativeCallback?[] s_slots = new NativeCallback?[1024];
    private static int s_count = 1;

    public static IntPtr EntryPoint => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Dispatch;

    public static int Add(NativeCallback callback)
    {
        lock (s_lock)
        {
            var id = s_count++;
            if (id >= s_slots.Length)
            {
                var grown = new NativeCallback?[s_slots.Length * 2];
                Array.Copy(s_slots, grown, s_slots.Length);
                Volatile.Write(ref s_slots, grown);
            }
            s_slots[id] = callback;
            return id;
        }
    }

    /// <summary>Drops every callback of a closed state so nothing keeps it alive.</summary>
    public static void RemoveAll(LuaState state)
    {
        lock (s_lock)
        {
            var slots = s_slots;
            for (var i = 1; i < s_count; i++)
                if (slots[i] is { } c && ReferenceEquals(c.State, state)) slots[i] = null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dispatch(IntPtr l)
    {
        // Read outside the try region: the JIT does not inline P/Invokes inside one.
        var id = (int)LuaApi.lua_tonumber(l, LuaApi.UpvalueIndex(1));
        var slots = Volatile.Read(ref s_slots);
        var callback = (uint)id < (uint)slots.Length ? slots[id] : null;
        if (callback is null) return Fail(l, "host function is no longer available (its state was closed)");
        try
        {
            var direct = callback.Direct;
            return direct is not null ? direct(callback.State, l) : callback.Invoke(l);
        }
        catch (Exception e)
        {
            return Fail(l, Describe(callback, e));
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Fail(IntPtr l, string message)
    {
        try
        {
            LuaApi.lua_settop(l, 0);
            LuaApi.lua_pushvalue(l, LuaApi.UpvalueIndex(2));
            LuaStack.PushString(l, message);
            return 2;
        }
        catch
        {
            return 0; // nothing sensible left to report; at least do not unwind into Lua
        }
    }

    private static string Describe(NativeCallback? callback, Exception e)
    {
        var name = callback?.Name ?? "?";
        switch (e)
        {
            case ArgumentFault fault:
                var position = callback is { HasSelf: true } ? fault.Index - 1 : fault.Index;
                return position == 0
                    ? $"calling '{name}' on bad self ({fault.Expected} expected, got {fault.Got})"
                    : $"bad argument #{position} to '{name}' ({fault.Expected} expected, got {fault.Got})";
            case ScriptException script:
                return script.ErrorMessage;
            case System.Reflection.TargetInvocationException { InnerException: { } inner }:
                return Describe(callback, inner);
            default:
                return $"{name}: {e.Message}";
        }
    }
}
