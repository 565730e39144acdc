namespace Brenmark.Lua.Classes;

/// <summary>A compiled member: reads its arguments off the stack of <c>l</c>, pushes results, returns their count.</summary>
internal delegate int LuaInvoker(LuaState state, IntPtr l);
