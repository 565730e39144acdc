/*
 * Wraps dlopen and dlsym for callers that hold managed strings. Open and Symbol encode the name
 * through Utf8Z and pin the buffer only while the native call runs. Failure is not thrown: both
 * hand back the native result, which is zero when nothing was found.
 */
using System.Runtime.InteropServices;

namespace Brenmark.Lua.Native;

/// <summary>The dynamic linker, called directly because the runtime's own loader never uses RTLD_GLOBAL.</summary>
internal static unsafe class Dl
{
    [DllImport("libc.so.6", EntryPoint = "dlopen")]
    private static extern IntPtr DlOpen(byte* file, int mode);

    [DllImport("libc.so.6", EntryPoint = "dlsym")]
    private static extern IntPtr DlSym(IntPtr handle, byte* symbol);

    public static IntPtr Open(string file, int mode)
    {
        var bytes = Utf8Z(file);
        fixed (byte* p = bytes) return DlOpen(p, mode);
    }

    public static IntPtr Symbol(IntPtr handle, string name)
    {
        var bytes = Utf8Z(name);
        fixed (byte* p = bytes) return DlSym(handle, p);
    }

    private static byte[] Utf8Z(string text)
    {
        // The extra byte stays zero from allocation and ends the C string: "pb" becomes 3 bytes,
        // 70 62 00.
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(text) + 1];
        System.Text.Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }
}
