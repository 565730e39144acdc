using Brenmark.Lua.Native;

namespace Korvane.Bench.Lua;

/// <summary>
/// NLua's Lua 5.4 library exports the same C API names as our Lua 5.1 runtime, and it calls its own
/// API through the PLT. Our runtime is loaded with global visibility, so a lazily bound copy of the
/// other library would bind to ours. Loading it first with every symbol bound now keeps it on its own.
/// </summary>
internal static class NativeSideBySide
{
    private const int RtldNow = 0x2;
    private static bool s_done;

    public static void PrepareNLua()
    {
        if (s_done) return;
        s_done = true;
        var path = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "liblua54.so");
        if (!File.Exists(path)) path = Path.Combine(AppContext.BaseDirectory, "liblua54.so");
        if (Dl.Open(path, RtldNow) == IntPtr.Zero) throw new InvalidOperationException("could not preload " + path);
    }
}
