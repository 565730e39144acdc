using System.Collections.Concurrent;
using Brenmark.Lua.Classes;
using Brenmark.Lua.Frames;
using Brenmark.Lua.Loading;
using Brenmark.Lua.Modules;
using Brenmark.Lua.Native;
using Brenmark.Lua.Values;

namespace Brenmark.Lua;

/// <summary>
/// The one Lua runtime state: standard libraries, extension modules, class bindings, references,
/// waits and the per-frame driver. Main thread only; every call into Lua is protected.
/// </summary>
public sealed partial class LuaState : IDisposable
{
    private readonly ConcurrentQueue<int> _dropped = new();
    private int _tracebackRef;
    private int _markerRef;
    private int _wrapRef;
    private int _wrapVoidRef;
    private int _fixedRef;
    private int _fixedVoidRef;
    private int _coreRef;
    private int _cacheRef;
    private bool _closed;
    private readonly int _ownerThread = Environment.CurrentManagedThreadId;

    /// <param name="loader">Where DoFile and require read script files; a plain file loader when none is given.</param>
    public LuaState(ScriptLoader? loader = null)
    {
        NativeLibraryLoader.EnsureLoaded();
        Loader = loader ?? new ScriptLoader();
        Handle = LuaApi.luaL_newstate();
        if (Handle == IntPtr.Zero) throw new InvalidOperationException("the Lua runtime could not create a state (out of memory)");
        try
        {
            LuaApi.luaL_openlibs(Handle);
            Objects = new HostObjectTable();
            OpenCore();
            Jit = new JitGuard(this);
            ExtensionModules.OpenAll(this);
            Classes = new ClassRegistry(this);
            ScriptLoading.Install(this);
            Frames = new ScriptFrameDriver(this);
            LuaApi.lua_settop(Handle, 0);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The native lua_State*.</summary>
    internal IntPtr Handle { get; private set; }

    internal HostObjectTable Objects { get; } = null!;

    /// <summary>Userdata boxes seen lately, for host arguments without the full check.</summary>
    internal HostBoxCache Boxes { get; } = new();

    internal JitGuard Jit { get; } = null!;

    /// <summary>"compiled" (LuaJIT compiles hot code), "interpreted" (it could not place code, or the host turned it off) or "off".</summary>
    public string JitMode => Jit.Mode;

    /// <summary>Runs every script interpreted from now on; <paramref name="reason"/> goes to the log.</summary>
    public void TurnCompilerOff(string reason) => Jit.TurnOff(reason);

    /// <summary>Class registration and the binding table listing.</summary>
    public ClassRegistry Classes { get; } = null!;

    /// <summary>Per-frame events and waits for scripts, driven by the engine's frame loop (or a test).</summary>
    public ScriptFrameDriver Frames { get; } = null!;

    public ScriptLoader Loader { get; }

    /// <summary>True when the native runtime is LuaJIT rather than the reference interpreter.</summary>
    public static bool IsLuaJit => NativeLibraryLoader.IsLuaJit;

    public bool IsClosed => _closed;

    /// <summary>One full garbage collection of the runtime.</summary>
    public void Collect()
    {
        EnsureOpen();
        DrainReleases();
        _ = LuaApi.lua_gc(Handle, LuaApi.GcCollect, 0);
    }

    /// <summary>Memory in use by the runtime, in kilobytes.</summary>
    public int MemoryKilobytes => _closed ? 0 : LuaApi.lua_gc(Handle, LuaApi.GcCount, 0);

    /// <summary>Releases references dropped without Release; also runs on every call into Lua.</summary>
    public void DrainReleases()
    {
        if (_closed || _dropped.IsEmpty) return;
        while (_dropped.TryDequeue(out var reference)) LuaApi.luaL_unref(Handle, LuaApi.RegistryIndex, reference);
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        var handle = Handle;
        if (handle != IntPtr.Zero) LuaApi.lua_close(handle);
        Handle = IntPtr.Zero;
        CallbackDispatcher.RemoveAll(this);
        _dropped.Clear();
    }

    /// <summary>Closed states refuse use; so does any thread but the one that created the state.</summary>
    internal void EnsureOpen()
    {
        ObjectDisposedException.ThrowIf(_closed, this);
        if (Environment.CurrentManagedThreadId != _ownerThread)
            throw new InvalidOperationException("the Lua state is used from the thread that created it only; post the work to that thread");
    }

    /// <summary>Called from finalisers of references: only enqueues, the main thread unrefs later.</summary>
    internal void EnqueueRelease(int reference)
    {
        if (!_closed) _dropped.Enqueue(reference);
    }

    private unsafe void OpenCore()
    {
        var l = Handle;
        LoadChunk(PreludeSource.Read("core"), "=[host core]");
        CallProtected(0, 1);
        _coreRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        _markerRef = CoreField("marker");
        _wrapRef = CoreField("wrap");
        _wrapVoidRef = CoreField("wrapvoid");
        _fixedRef = CoreField("fixed");
        _fixedVoidRef = CoreField("fixedvoid");
        _tracebackRef = CoreField("traceback");

        // Weak-valued cache handle -> userdata, so an object pushed twice is the same userdata.
        LuaApi.lua_createtable(l, 0, 0);
        LuaApi.lua_createtable(l, 0, 1);
        LuaStack.PushString(l, "__mode");
        LuaStack.PushString(l, "v");
        LuaApi.lua_rawset(l, -3);
        LuaApi.lua_setmetatable(l, -2);
        _cacheRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
    }

    /// <summary>Stores field <paramref name="name"/> of the core prelude table in the registry.</summary>
    internal int CoreField(string name)
    {
        var l = Handle;
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _coreRef);
        LuaStack.PushString(l, name);
        LuaApi.lua_rawget(l, -2);
        var reference = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        LuaApi.lua_settop(l, -2);
        return reference;
    }
}
