/*
 * Declares the native Lua functions one to one, with the constants they take and return, for the
 * rest of the runtime to call on a raw lua_State pointer. Nothing here checks arguments or stack
 * balance; callers such as LuaState and CallbackDispatcher must do that. The grouping matters: a
 * call marked SuppressGCTransition must be short and must not call back into managed code, so a
 * function that can trigger a finaliser or a host callback cannot carry the mark.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brenmark.Lua.Native;

/// <summary>
/// The Lua 5.1 C API. Calls that can run Lua code, allocate or raise are ordinary P/Invokes;
/// only leaf calls (reads of the stack, pushes of non-collectable values) skip the GC transition.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Interoperability", "SYSLIB1054", Justification = "blittable signatures; DllImport keeps SuppressGCTransition simple")]
internal static unsafe class LuaApi
{
    public const string Library = "brenmark-lua51";

    /// <summary>
    /// Pseudo-indices: they name a table that is not on the stack, so pushes and pops do not shift
    /// them.
    /// </summary>
    public const int RegistryIndex = -10000;
    public const int EnvironIndex = -10001;
    public const int GlobalsIndex = -10002;
    public const int MultiReturn = -1;
    /// <summary>
    /// luaL_ref returns RefNil for a nil value and stores nothing; luaL_unref ignores both negative
    /// values.
    /// </summary>
    public const int NoRef = -2;
    public const int RefNil = -1;

    public const int TNone = -1;
    public const int TNil = 0;
    public const int TBoolean = 1;
    public const int TLightUserdata = 2;
    public const int TNumber = 3;
    public const int TString = 4;
    public const int TTable = 5;
    public const int TFunction = 6;
    public const int TUserdata = 7;
    public const int TThread = 8;

    public const int GcCollect = 2;
    public const int GcCount = 3;

    /// <summary>
    /// Upvalues lie just below the globals index: UpvalueIndex(1) is -10003 and UpvalueIndex(2) is
    /// -10004.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int UpvalueIndex(int i) => GlobalsIndex - i;

    // --- state ---
    [DllImport(Library)] public static extern IntPtr luaL_newstate();
    [DllImport(Library)] public static extern void luaL_openlibs(IntPtr l);
    [DllImport(Library)] public static extern void lua_close(IntPtr l);
    [DllImport(Library)] public static extern int lua_gc(IntPtr l, int what, int data);

    // --- stack (leaf) ---
    [DllImport(Library), SuppressGCTransition] public static extern int lua_gettop(IntPtr l);
    /// <summary>
    /// A negative index counts from the top, so -2 pops one value and -4 pops three; 0 empties the
    /// stack.
    /// </summary>
    [DllImport(Library), SuppressGCTransition] public static extern void lua_settop(IntPtr l, int index);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr l, int index);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_remove(IntPtr l, int index);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_insert(IntPtr l, int index);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_replace(IntPtr l, int index);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_type(IntPtr l, int index);
    /// <summary>
    /// Gives 0 for a value that is not convertible to a number, so 0 alone does not prove that a
    /// number was there.
    /// </summary>
    [DllImport(Library), SuppressGCTransition] public static extern double lua_tonumber(IntPtr l, int index);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_isnumber(IntPtr l, int index);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_toboolean(IntPtr l, int index);
    [DllImport(Library), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr l, int index);
    [DllImport(Library), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr l, int index);
    [DllImport(Library), SuppressGCTransition] public static extern IntPtr lua_objlen(IntPtr l, int index);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_rawequal(IntPtr l, int a, int b);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushnil(IntPtr l);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr l, double n);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr l, int b);
    /// <summary>
    /// Raw reads bypass metamethods, so no Lua code can run here; that is what lets them be leaf
    /// calls.
    /// </summary>
    [DllImport(Library), SuppressGCTransition] public static extern void lua_rawgeti(IntPtr l, int index, int n);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_rawget(IntPtr l, int index);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr l, int index);

    // --- may allocate, run metamethods or collect ---
    [DllImport(Library)] public static extern byte* lua_tolstring(IntPtr l, int index, out nuint len);
    [DllImport(Library)] public static extern void lua_pushlstring(IntPtr l, byte* s, nuint len);
    /// <summary>
    /// Pops n values and keeps them as upvalues, the first pushed becoming upvalue 1.
    /// </summary>
    [DllImport(Library)] public static extern void lua_pushcclosure(IntPtr l, IntPtr fn, int n);
    [DllImport(Library)] public static extern void lua_createtable(IntPtr l, int narr, int nrec);
    [DllImport(Library)] public static extern IntPtr lua_newuserdata(IntPtr l, nuint size);
    /// <summary>
    /// Pops key and value, but the table's index is resolved while both are still there: a table
    /// just under them is -3. For lua_rawseti, which takes only a value, it is -2.
    /// </summary>
    [DllImport(Library)] public static extern void lua_rawset(IntPtr l, int index);
    [DllImport(Library)] public static extern void lua_setfield(IntPtr l, int index, byte* key);
    [DllImport(Library)] public static extern void lua_rawseti(IntPtr l, int index, int n);
    [DllImport(Library)] public static extern void lua_setmetatable(IntPtr l, int index);
    /// <summary>
    /// Pops a key and pushes the next key and value; at the end it returns 0 and pushes nothing.
    /// </summary>
    [DllImport(Library)] public static extern int lua_next(IntPtr l, int index);
    /// <summary>
    /// Pops the function and its arguments. A nonzero result means failure, with a single error
    /// value left in place of the results.
    /// </summary>
    [DllImport(Library)] public static extern int lua_pcall(IntPtr l, int nargs, int nresults, int errfunc);
    // may grow the stack, a short reallocation that runs no Lua code and no collection step (nothing
    // that could call back into the host), so it skips the GC transition like the leaf calls
    [DllImport(Library), SuppressGCTransition] public static extern int lua_checkstack(IntPtr l, int extra);
    /// <summary>
    /// Only compiles: it leaves the chunk as a function, or an error message when the result is
    /// nonzero.
    /// </summary>
    [DllImport(Library)] public static extern int luaL_loadbuffer(IntPtr l, byte* buff, nuint size, byte* name);
    /// <summary>
    /// Pops the value it stores, so a caller that still needs it must push a copy first, as
    /// LuaState.Reference does.
    /// </summary>
    [DllImport(Library)] public static extern int luaL_ref(IntPtr l, int t);
    /// <summary>
    /// Frees the number for reuse by a later luaL_ref, so releasing a reference twice could drop
    /// someone else's value.
    /// </summary>
    [DllImport(Library)] public static extern void luaL_unref(IntPtr l, int t, int r);
}
