using System.Runtime.InteropServices;
using Rl = Raylib_cs;

namespace Brenmark.Raylib.Platform;

/// <summary>
/// Functions that raylib's library holds without exporting them (those of its windowing layer), found
/// through its file's full symbol table: a function it exports locates the library in memory, and the
/// table gives the distance from there. Linux only; none where the file or its table cannot be read.
/// </summary>
internal static class RaylibInternals
{
    private static byte[]? s_elf;
    private static IntPtr s_exported;
    // the exported function's value in the table, found once
    private static ulong s_exportedValue;
    private static bool s_read;

    /// <summary>The address of the named function, or zero.</summary>
    public static IntPtr Locate(string name)
    {
        if (!OperatingSystem.IsLinux()) return IntPtr.Zero;
        try
        {
            if (!s_read)
            {
                s_read = true;
                Read();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EntryPointNotFoundException or DllNotFoundException)
        {
            s_elf = null;
        }
        if (s_elf is null || ElfSymbols.Find(s_elf, name) is not { } value) return IntPtr.Zero;
        return s_exported + (nint)(value - s_exportedValue);
    }

    private static void Read()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Rl.Raylib).Assembly, null, out var library)) return;
        var exported = NativeLibrary.GetExport(library, "GetWindowHandle");
        if (dladdr(exported, out var info) == 0 || info.FileName == IntPtr.Zero) return;
        var file = Marshal.PtrToStringUTF8(info.FileName);
        if (file is null || !File.Exists(file)) return;
        var elf = File.ReadAllBytes(file);
        if (ElfSymbols.Find(elf, "GetWindowHandle") is not { } exportedValue) return;
        s_exportedValue = exportedValue;
        s_exported = exported;
        s_elf = elf;
    }

    [DllImport("libc.so.6")]
    private static extern int dladdr(IntPtr address, out DlInfo info);

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr FileBase;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }
}
