using Brenmark.Lua.Native;
using Brenmark.Lua.Values;

namespace Brenmark.Lua;

/// <summary>
/// The function names named calls look up, kept as registry references to their Lua strings, so a stream
/// of calls pushes a name with a table read instead of hashing and interning its bytes again. A small
/// table placed by a hash of the bytes: a name that meets another in its slot takes the slot over (the
/// other's reference is released), so names chosen by a peer never hold more than the table's size.
/// </summary>
internal sealed class CallNameCache
{
    private const int Slots = 64;

    private readonly byte[]?[] _names = new byte[]?[Slots];
    private readonly int[] _refs = new int[Slots];
    private int _last = -1;

    /// <summary>Pushes the Lua string of <paramref name="name"/>.</summary>
    public void Push(IntPtr l, ReadOnlySpan<byte> name)
    {
        var last = _last;
        if (last >= 0 && name.SequenceEqual(_names[last]))
        {
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _refs[last]);
            return;
        }
        var slot = SlotOf(name);
        if (!name.SequenceEqual(_names[slot]))
        {
            if (_names[slot] is not null) LuaApi.luaL_unref(l, LuaApi.RegistryIndex, _refs[slot]);
            LuaStack.PushBytes(l, name);
            _refs[slot] = LuaState.Reference(l, -1);
            _names[slot] = name.ToArray();
            _last = slot;
            return;
        }
        _last = slot;
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _refs[slot]);
    }

    private static int SlotOf(ReadOnlySpan<byte> name)
    {
        // FNV-1a: names are short, and the slot only has to spread them
        var hash = 2166136261u;
        foreach (var b in name) hash = (hash ^ b) * 16777619u;
        return (int)(hash % Slots);
    }
}
