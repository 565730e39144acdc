using System.Runtime.InteropServices;

namespace Brenmark.Raylib.Platform;

/// <summary>
/// Starts raylib's windowing layer before raylib does. raylib carries on after that layer failed to
/// start and crashes in its first GL call; started here first, a failure is seen and no window is
/// opened, and raylib's own start later finds the layer running.
/// </summary>
internal static unsafe class WindowLibrary
{
    /// <summary>Null when the layer is running (or cannot be reached to start it early); otherwise why it did not start.</summary>
    public static string? Start()
    {
        var init = RaylibInternals.Locate("glfwInit");
        if (init == IntPtr.Zero) return null;
        if (((delegate* unmanaged[Cdecl]<int>)init)() != 0) return null;
        var why = "the window library could not start";
        var getError = RaylibInternals.Locate("glfwGetError");
        if (getError != IntPtr.Zero)
        {
            IntPtr description;
            var code = ((delegate* unmanaged[Cdecl]<IntPtr*, int>)getError)(&description);
            if (code != 0) why += $" (error {code}: {Marshal.PtrToStringUTF8(description)})";
        }
        return why;
    }
}
