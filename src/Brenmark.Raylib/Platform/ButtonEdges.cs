using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brenmark.Logging;
using Brenmark.Mathematics;
using Rl = Raylib_cs;

namespace Brenmark.Raylib.Platform;

/// <summary>
/// Every mouse press and release as the windowing layer reports it, in order, with the pointer where it
/// happened. raylib keeps only the button state of the last poll, so a press and release that arrive in
/// one poll (a quick click, a touchpad tap) leave no edge there; this sees each edge itself by putting a
/// button callback in front of raylib's own, which it still calls. Linux only, where the library's full
/// symbol table names the windowing layer's functions; elsewhere <see cref="Open"/> gives none.
/// </summary>
internal static unsafe class ButtonEdges
{
    public readonly record struct Edge(int Button, bool Down, System.Numerics.Vector2 Position);

    private static readonly Queue<Edge> s_edges = new();
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> s_previous;
    private static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> s_setCallback;
    private static bool s_located;
    private static IntPtr s_window;
    private static bool s_hooked;
    private static bool s_told;

    /// <summary>Puts the callback in place for the open window (again for a window opened later); false
    /// (with one log line) when it cannot.</summary>
    public static bool Open()
    {
        var window = (IntPtr)Rl.Raylib.GetWindowHandle();
        if (window == s_window) return s_hooked;
        s_window = window;
        s_edges.Clear();
        try
        {
            s_hooked = window != IntPtr.Zero && OperatingSystem.IsLinux() && Hook(window);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EntryPointNotFoundException or DllNotFoundException)
        {
            s_hooked = false;
        }
        if (!s_hooked && !s_told)
        {
            s_told = true;
            Log.Info("mouse buttons are read from raylib's state: a click within one poll may be missed");
        }
        return s_hooked;
    }

    /// <summary>The oldest edge not yet taken.</summary>
    public static bool TryPeek(out Edge edge) => s_edges.TryPeek(out edge);

    public static void Take() => s_edges.Dequeue();

    private static bool Hook(IntPtr window)
    {
        if (!s_located)
        {
            s_located = true;
            s_setCallback = Locate();
        }
        if (s_setCallback == null) return false;
        s_previous = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)s_setCallback(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton);
        return true;
    }

    /// <summary>The windowing layer's function that sets a window's button callback, or none.</summary>
    private static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> Locate() =>
        (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)RaylibInternals.Locate("glfwSetMouseButtonCallback");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        try
        {
            // raylib has taken every earlier motion of this poll already, so its position is this edge's
            if (action is 0 or 1) s_edges.Enqueue(new Edge(button, action == 1, Rl.Raylib.GetMousePosition()));
        }
        catch (Exception e)
        {
            Log.Error("mouse button callback: " + e.Message); // nothing may unwind into the native caller
        }
        if (s_previous != null) s_previous(window, button, action, mods);
    }
}
