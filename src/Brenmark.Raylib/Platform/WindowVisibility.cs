using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Rl = Raylib_cs;

namespace Brenmark.Raylib.Platform;

/// <summary>
/// What the windowing layer knows about the window being seen, beyond raylib's minimised flag: whether
/// the window is viewable at all (a window on another workspace, or unmapped by the desktop, is not
/// minimised but shows nothing either), and whether the desktop asked for its contents again (uncovered
/// after being overlapped, restored). It also turns off waiting for the display's refresh in the buffer
/// swap: the frame clock paces the loop, and a swap that waits for a refresh of a window nobody sees
/// can wait for a long time, or for ever, on some desktops. Linux only, where raylib's full symbol table
/// names the layer's functions; elsewhere only raylib's own flags are used.
/// </summary>
internal static unsafe class WindowVisibility
{
    private const int Iconified = 0x00020002, Visible = 0x00020004;

    private static delegate* unmanaged[Cdecl]<IntPtr, int, int> s_attribute;
    private static delegate* unmanaged[Cdecl]<IntPtr, ulong> s_x11Window;
    private static IntPtr s_window;
    private static int s_refreshes;

    /// <summary>Finds the layer's functions for the open window; call once after it opened.</summary>
    public static void Open()
    {
        var window = (IntPtr)Rl.Raylib.GetWindowHandle();
        s_window = window;
        s_attribute = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)RaylibInternals.Locate("glfwGetWindowAttrib");
        s_x11Window = (delegate* unmanaged[Cdecl]<IntPtr, ulong>)RaylibInternals.Locate("glfwGetX11Window");
        var swapInterval = (delegate* unmanaged[Cdecl]<int, void>)RaylibInternals.Locate("glfwSwapInterval");
        if (swapInterval != null) swapInterval(0);
        var setRefresh = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)RaylibInternals.Locate("glfwSetWindowRefreshCallback");
        // raylib sets no refresh callback of its own, so there is none to pass on
        if (window != IntPtr.Zero && setRefresh != null)
            _ = setRefresh(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, void>)&OnRefresh);
    }

    public static void Close()
    {
        s_window = IntPtr.Zero;
        s_attribute = null;
        s_x11Window = null;
    }

    /// <summary>False when the desktop shows the window nowhere (minimised, unmapped, another workspace).</summary>
    public static bool IsViewable(bool minimised)
    {
        if (minimised) return false;
        if (s_attribute == null || s_window == IntPtr.Zero) return true;
        return s_attribute(s_window, Iconified) == 0 && s_attribute(s_window, Visible) != 0;
    }

    /// <summary>The X window's id, or 0 where there is none to tell.</summary>
    public static ulong NativeId => s_x11Window == null || s_window == IntPtr.Zero ? 0 : s_x11Window(s_window);

    /// <summary>How many times the desktop asked for the window's contents again (an expose).</summary>
    public static int Refreshes => Volatile.Read(ref s_refreshes);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRefresh(IntPtr window) => Interlocked.Increment(ref s_refreshes);
}
