namespace Brenmark.Lua.Native;

/// <summary>A host function that Lua can call; one instance per bound member (or overload set).</summary>
internal abstract class NativeCallback(LuaState state, string name)
{
    public LuaState State { get; } = state;

    /// <summary>Name used in error messages ("Button.SetText").</summary>
    public string Name { get; } = name;

    /// <summary>True when Lua passes self first, so parameter numbers in messages shift by one.</summary>
    public bool HasSelf { get; init; }

    /// <summary>Reads the arguments at 1..top, pushes results, returns their count. May throw.</summary>
    public abstract int Invoke(IntPtr l);

    /// <summary>Once known, the one compiled delegate behind this callback: the dispatcher calls it directly.</summary>
    internal Classes.LuaInvoker? Direct;
}
