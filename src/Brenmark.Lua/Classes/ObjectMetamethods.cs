/*
 * Creates the finaliser, text and equality callbacks once per instance and keeps them in the Lua
 * registry, so that metatables can share them through the references exposed here. Each luaL_ref
 * pops the callback pushed just before it, so every push must be followed directly by its own ref.
 */
using Brenmark.Lua.Native;
using Brenmark.Lua.Values;

namespace Brenmark.Lua.Classes;

/// <summary>The metamethods every host object shares: finaliser (gives the handle back), text form, equality.</summary>
internal sealed class ObjectMetamethods
{
    public ObjectMetamethods(LuaState state)
    {
        state.PushRawCallback(new Finaliser(state));
        Gc = LuaApi.luaL_ref(state.Handle, LuaApi.RegistryIndex);
        state.PushCallback(new CompiledCallback(state, "__tostring", () => ToText), true);
        ToString = LuaApi.luaL_ref(state.Handle, LuaApi.RegistryIndex);
        state.PushCallback(new CompiledCallback(state, "__eq", () => Equal), true);
        Eq = LuaApi.luaL_ref(state.Handle, LuaApi.RegistryIndex);
    }

    public int Gc { get; }
    /// <summary>
    /// Hides object.ToString on purpose: this is a registry reference, not text.
    /// </summary>
    public new int ToString { get; }
    public int Eq { get; }

    /// <summary>
    /// An exception from the object's own ToString is turned into text, so printing a value does
    /// not raise a script error.
    /// </summary>
    private static int ToText(LuaState state, IntPtr l)
    {
        var value = LuaStack.ToHostRaw(state, l, 1);
        string text;
        try { text = value?.ToString() ?? "null"; }
        catch (Exception e) { text = $"{value!.GetType().Name} (text form failed: {e.Message})"; }
        LuaStack.PushString(l, text);
        return 1;
    }

    /// <summary>
    /// Reference types are equal only by identity. Value types compare by Equals, because two boxes
    /// holding the same struct value are different objects. A null left side is never equal, even
    /// to null.
    /// </summary>
    private static int Equal(LuaState state, IntPtr l)
    {
        var a = LuaStack.ToHostRaw(state, l, 1);
        var b = LuaStack.ToHostRaw(state, l, 2);
        var same = a is not null && (ReferenceEquals(a, b) || a.GetType().IsValueType && a.Equals(b));
        LuaApi.lua_pushboolean(l, same ? 1 : 0);
        return 1;
    }

    private sealed class Finaliser(LuaState state) : NativeCallback(state, "__gc")
    {
        public override unsafe int Invoke(IntPtr l)
        {
            var pointer = LuaApi.lua_touserdata(l, 1);
            var box = (HostBox*)pointer;
            // Userdata without the tag is left alone, and so is a box already finalised, whose tag
            // was cleared.
            if (box == null || box->Magic != HostBox.Tag) return 0;
            // A box that some other finaliser brings back must not name whatever object reuses the handle.
            box->Magic = 0;
            State.Boxes.Forget(pointer);
            State.Objects.Release(box->Handle);
            return 0;
        }
    }
}
