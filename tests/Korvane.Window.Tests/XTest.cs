using System.Runtime.InteropServices;

namespace Korvane.Window.Tests;

/// <summary>Real X input events through the XTEST extension, so input takes the platform's own path.</summary>
internal sealed partial class XTest : IDisposable
{
    private readonly IntPtr _display;

    private XTest(IntPtr display) => _display = display;

    /// <summary>
    /// The display's test input, only on a private Xvfb display (as the test script runs them): on a
    /// desktop it would move the user's pointer and take their focus, so there it is null.
    /// </summary>
    public static XTest? Open()
    {
        if (!(Environment.GetEnvironmentVariable("XAUTHORITY") ?? "").Contains("xvfb-run", StringComparison.Ordinal)) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            return d == IntPtr.Zero ? null : new XTest(d);
        }
        catch (DllNotFoundException) { return null; }
    }

    public void Key(ulong keysym)
    {
        var code = XKeysymToKeycode(_display, keysym);
        Check(XTestFakeKeyEvent(_display, code, 1, 0));
        Check(XTestFakeKeyEvent(_display, code, 0, 0));
        _ = XSync(_display, 0);
    }

    /// <summary>Presses the keys in order and lets them go in the reverse order, all before the next poll.</summary>
    public void Chord(params ulong[] keysyms)
    {
        foreach (var k in keysyms) Check(XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, k), 1, 0));
        for (var i = keysyms.Length - 1; i >= 0; i--) Check(XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, keysyms[i]), 0, 0));
        _ = XSync(_display, 0);
    }

    /// <summary>Moves the pointer to a point of the root window (top-left origin).</summary>
    public void MoveTo(int x, int y)
    {
        Check(XTestFakeMotionEvent(_display, -1, x, y, 0));
        _ = XSync(_display, 0);
    }

    public void Button(uint button, bool down)
    {
        Check(XTestFakeButtonEvent(_display, button, down ? 1 : 0, 0));
        _ = XSync(_display, 0);
    }

    /// <summary>Gives the keyboard focus to no window at all, or back to the window under the pointer.</summary>
    public void Focus(bool toPointer)
    {
        _ = XSetInputFocus(_display, toPointer ? 1UL : 0UL, 1, 0);
        _ = XSync(_display, 0);
    }

    public void Dispose() => _ = XCloseDisplay(_display);

    private static void Check(int status)
    {
        if (status == 0) throw new InvalidOperationException("the X server refused a test event");
    }

    [LibraryImport("libX11.so.6")] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XSync(IntPtr display, int discard);
    [LibraryImport("libX11.so.6")] private static partial byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [LibraryImport("libX11.so.6")] private static partial int XSetInputFocus(IntPtr display, ulong focus, int revertTo, ulong time);
    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);
    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
}
