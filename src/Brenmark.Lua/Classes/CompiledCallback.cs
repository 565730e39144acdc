using Brenmark.Lua.Native;

namespace Brenmark.Lua.Classes;

/// <summary>A callback for one member whose delegate is compiled on first call (registration stays cheap).</summary>
internal sealed class CompiledCallback(LuaState state, string name, Func<LuaInvoker> compile) : NativeCallback(state, name)
{
    private LuaInvoker? _invoker;

    public override int Invoke(IntPtr l) => (_invoker ??= compile())(State, l);
}
