using Brenmark.Lua.Native;

namespace Brenmark.Lua;

/// <summary>
/// A host-held reference to a Lua value (an entry in the registry). The owner releases it; one that
/// is dropped without release is given back on the main thread at the state's next use.
/// </summary>
public abstract class ScriptReference : IDisposable
{
    private int _reference;

    private protected ScriptReference(LuaState state, int reference)
    {
        State = state;
        _reference = reference;
    }

    ~ScriptReference()
    {
        // Finalisers run on another thread: only hand the reference back to the owner's queue.
        if (_reference > 0) State.EnqueueRelease(_reference);
    }

    public LuaState State { get; }

    /// <summary>True once released (or once its state was closed).</summary>
    public bool IsReleased => _reference <= 0 || State.IsClosed;

    /// <summary>Gives the reference back to the runtime; later uses fail with <see cref="ObjectDisposedException"/>.</summary>
    public void Release() => Dispose();

    public void Dispose()
    {
        var reference = _reference;
        if (reference <= 0) return;
        _reference = 0;
        State.Unreference(reference);
        GC.SuppressFinalize(this);
    }

    /// <summary>True when both references hold the very same Lua value (two references to one function, say).</summary>
    public bool RefersToSame(ScriptReference? other)
    {
        if (other is null || IsReleased || other.IsReleased || !ReferenceEquals(State, other.State)) return false;
        if (ReferenceEquals(this, other)) return true;
        var l = State.Handle;
        var top = LuaApi.lua_gettop(l);
        try
        {
            Push(l);
            other.Push(l);
            return LuaApi.lua_rawequal(l, -2, -1) != 0;
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    /// <summary>The address of the Lua value itself: every reference to one table or function has the
    /// same, while any of them keeps the value alive. Host maps key script values by it.</summary>
    public IntPtr Identity
    {
        get
        {
            EnsureUsable();
            var l = State.Handle;
            var top = LuaApi.lua_gettop(l);
            try
            {
                Push(l);
                return LuaApi.lua_topointer(l, -1);
            }
            finally
            {
                LuaApi.lua_settop(l, top);
            }
        }
    }

    internal int RawReference => _reference;

    /// <summary>Pushes the referenced value; a released reference throws instead of pushing nil.</summary>
    internal void Push(IntPtr l)
    {
        if (IsReleased) throw new ObjectDisposedException(GetType().Name, $"this {GetType().Name} was released");
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _reference);
    }

    internal void EnsureUsable()
    {
        if (IsReleased) throw new ObjectDisposedException(GetType().Name, $"this {GetType().Name} was released");
        State.EnsureOpen();
        State.DrainReleases();
    }
}
