using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Rl = Raylib_cs;

namespace Brenmark.Raylib.Platform;

/// <summary>
/// Every key press and release as the windowing layer reports it, in order. raylib keeps the presses of a
/// poll in a queue but only the key state of its end, so a chord pressed and released within one poll
/// (Ctrl+S typed by a fast hand or a tool) leaves the S press with no Ctrl held; seen in order, the chord
/// can be delivered as it was made. A key callback in front of raylib's own, which it still calls, sees
/// each edge. Linux only, where the library's full symbol table names the windowing layer's functions.
/// </summary>
internal static unsafe class KeyEdges
{
    public readonly record struct Edge(Rl.KeyboardKey Key, bool Down);

    private static readonly Queue<Edge> s_edges = new();
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> s_previous;
    private static IntPtr s_window;
    private static bool s_hooked;

    /// <summary>Puts the callback in place for the open window (again for a window opened later); false when it cannot.</summary>
    public static bool Open()
    {
        var window = (IntPtr)Rl.Raylib.GetWindowHandle();
        if (window == s_window) return s_hooked;
        s_window = window;
        s_edges.Clear();
        var set = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)RaylibInternals.Locate("glfwSetKeyCallback");
        s_hooked = window != IntPtr.Zero && set != null;
        if (s_hooked)
            s_previous = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)set(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)&OnKey);
        return s_hooked;
    }

    public static bool TryPeek(out Edge edge) => s_edges.TryPeek(out edge);

    public static void Take() => s_edges.Dequeue();

    /// <summary>Forgets the edges not yet taken (focus lost: what is held is released anyway).</summary>
    public static void Clear() => s_edges.Clear();

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        // press and release only: a held key's repeats are not new presses
        if (action is 0 or 1 && key > 0 && s_edges.Count < 4096) s_edges.Enqueue(new Edge((Rl.KeyboardKey)key, action == 1));
        if (s_previous != null) s_previous(window, key, scancode, action, mods);
    }
}
