using System.Reflection;
using System.Runtime.InteropServices;

namespace Brenmark.Lua.Native;

/// <summary>
/// Finds the system's Lua 5.1 runtime and loads it once with global symbol visibility, so the
/// system's C modules (cjson, lpeg, socket) resolve their Lua symbols against the same library.
/// </summary>
internal static class NativeLibraryLoader
{
    private const int RtldNow = 0x2;
    private const int RtldGlobal = 0x100;

    /// <summary>LuaJIT first (faster, same 5.1 language), then the reference interpreter.</summary>
    private static readonly string[] s_candidates =
    [
        "libluajit-5.1.so.2",
        "/usr/lib/x86_64-linux-gnu/libluajit-5.1.so.2",
        "liblua5.1.so.0",
        "/usr/lib/x86_64-linux-gnu/liblua5.1.so.0",
    ];

    private static readonly object s_lock = new();
    private static IntPtr s_handle;
    private static string s_path = "";

    public static IntPtr Handle
    {
        get
        {
            EnsureLoaded();
            return s_handle;
        }
    }

    /// <summary>The file that was loaded, for messages.</summary>
    public static string LoadedPath
    {
        get
        {
            EnsureLoaded();
            return s_path;
        }
    }

    public static bool IsLuaJit => LoadedPath.Contains("luajit", StringComparison.Ordinal);

    /// <summary>
    /// The resolver is in place as soon as this assembly is used, and loads the runtime on demand, so a
    /// method compiled before the first state (leaf calls are bound when compiled) still finds it.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "the resolver must exist before any caller is compiled")]
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void InstallResolver() =>
        NativeLibrary.SetDllImportResolver(typeof(NativeLibraryLoader).Assembly, Resolve);

    public static void EnsureLoaded()
    {
        if (s_handle != IntPtr.Zero) return;
        lock (s_lock)
        {
            if (s_handle != IntPtr.Zero) return;
            foreach (var candidate in s_candidates)
            {
                var isLuaJit = candidate.Contains("luajit", StringComparison.Ordinal);
                // LuaJIT goes where there is room for its compiled code next to it, which is reserved at once
                var handle = isLuaJit
                    ? LibraryPlacement.OpenLow(() => Dl.Open(candidate, RtldNow | RtldGlobal),
                        loaded => MachineCodeArea.Install(Dl.Symbol(loaded, "luaJIT_setmode")))
                    : Dl.Open(candidate, RtldNow | RtldGlobal);
                if (handle == IntPtr.Zero) continue;
                s_path = candidate;
                s_handle = handle;
                return;
            }
            throw new DllNotFoundException(
                "No Lua 5.1 runtime found (tried libluajit-5.1.so.2 and liblua5.1.so.0). " +
                "Install the Debian package libluajit-5.1-2 (preferred) or liblua5.1-0.");
        }
    }

    /// <summary>Looks a symbol up in the runtime itself, then in the given library files.</summary>
    public static IntPtr FindSymbol(string symbol, IEnumerable<string> libraries)
    {
        var own = Dl.Symbol(Handle, symbol);
        if (own != IntPtr.Zero) return own;
        foreach (var library in libraries)
        {
            var handle = Dl.Open(library, RtldNow | RtldGlobal);
            if (handle == IntPtr.Zero) continue;
            var found = Dl.Symbol(handle, symbol);
            if (found != IntPtr.Zero) return found;
        }
        return IntPtr.Zero;
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != LuaApi.Library) return IntPtr.Zero;
        EnsureLoaded();
        return s_handle;
    }
}
