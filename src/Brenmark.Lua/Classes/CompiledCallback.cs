using Brenmark.Lua.Native;

namespace Brenmark.Lua.Classes;

/// <summary>A callback for one member whose delegate is compiled on first call (registration stays cheap).</summary>
internal sealed class CompiledCallback(LuaState state, string name, Func<LuaInvoker> compile) : NativeCallback(state, name)
{
    public override int Invoke(IntPtr l) => (Direct ??= compile())(State, l);
}
