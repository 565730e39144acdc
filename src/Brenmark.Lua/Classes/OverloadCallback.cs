using Brenmark.Lua.Native;
using Brenmark.Lua.Values;

namespace Brenmark.Lua.Classes;

/// <summary>
/// Same-named members: the first candidate (narrowest first) whose parameter count matches the
/// arguments exactly, else the first that fits with defaults or a params tail.
/// </summary>
internal sealed class OverloadCallback : NativeCallback
{
    private readonly Overload[] _candidates;
    private readonly int _first;

    /// <param name="first">Stack index of the first argument after self (2 for instance members, else 1).</param>
    public OverloadCallback(LuaState state, string name, IEnumerable<Overload> candidates, int first) : base(state, name)
    {
        _candidates = candidates.OrderByDescending(c => c.Narrowness).ToArray();
        _first = first;
    }

    public override int Invoke(IntPtr l)
    {
        if (_candidates.Length == 1) return (Direct = _candidates[0].Invoker)(State, l);
        // Trailing nils count as absent: fixed-arity stubs pad with them.
        var top = LuaApi.lua_gettop(l);
        while (top >= _first && LuaApi.lua_type(l, top) == LuaApi.TNil) top--;
        var count = top - _first + 1;
        foreach (var exact in (ReadOnlySpan<bool>)[true, false])
            foreach (var candidate in _candidates)
                if (candidate.AcceptsCount(count, exact) && candidate.Accepts(State, l, _first, count))
                    return candidate.Invoker(State, l);
        throw new InvalidOperationException($"no overload takes ({Describe(l, count)})");
    }

    private string Describe(IntPtr l, int count)
    {
        var names = new string[Math.Max(count, 0)];
        for (var i = 0; i < names.Length; i++) names[i] = LuaTypeNames.Of(l, _first + i);
        return string.Join(", ", names);
    }
}
