using System.Runtime.InteropServices;

namespace Brenmark.Lua.Native;

/// <summary>
/// A few bytes of machine code that send a call on by its first argument: an address inside a range goes to
/// one function, anything else to another, with every argument left as it came.
///
/// The library's allocator calls mmap too, also from inside calls that the binding makes without a GC
/// transition (a stack check that grows the Lua stack), and managed code must never be entered from
/// there. So only code-area requests, which all name an address near the reserved range, reach the
/// managed hook; the rest goes straight to the system's function without leaving native code.
/// </summary>
internal static unsafe class RangeFilterStub
{
    private const int ProtRead = 1, ProtWrite = 2, ProtExec = 4, MapPrivate = 0x02, MapAnonymous = 0x20;

    [DllImport("libc.so.6", EntryPoint = "mmap")]
    private static extern IntPtr Mmap(IntPtr address, nuint length, int protection, int flags, int fd, long offset);

    [DllImport("libc.so.6", EntryPoint = "mprotect")]
    private static extern int Mprotect(IntPtr address, nuint length, int protection);

    /// <summary>
    /// Stubs for each (range start, range length, function for the range, function for the rest), placed on
    /// one page that ends up read and execute only; zeros when the page could not be made.
    /// </summary>
    public static IntPtr[] Build(params (ulong Start, ulong Length, IntPtr Inside, IntPtr Outside)[] filters)
    {
        var page = Mmap(IntPtr.Zero, 4096, ProtRead | ProtWrite, MapPrivate | MapAnonymous, -1, 0);
        var stubs = new IntPtr[filters.Length];
        if (page == new IntPtr(-1)) return stubs;
        var code = (byte*)page;
        var at = 0;
        for (var i = 0; i < filters.Length; i++)
        {
            stubs[i] = (IntPtr)(code + at);
            at = Write(code, at, filters[i]);
        }
        if (Mprotect(page, 4096, ProtRead | ProtExec) != 0) return new IntPtr[filters.Length];
        return stubs;
    }

    private static int Write(byte* code, int at, (ulong Start, ulong Length, IntPtr Inside, IntPtr Outside) filter)
    {
        void Bytes(params byte[] bytes)
        {
            foreach (var b in bytes) code[at++] = b;
        }
        void Imm(ulong value)
        {
            *(ulong*)(code + at) = value;
            at += 8;
        }
        Bytes(0x48, 0x89, 0xF8);        // mov rax, rdi        the first argument
        Bytes(0x49, 0xBA); Imm(filter.Start);   // mov r10, start
        Bytes(0x4C, 0x29, 0xD0);        // sub rax, r10
        Bytes(0x49, 0xBA); Imm(filter.Length);  // mov r10, length
        Bytes(0x4C, 0x39, 0xD0);        // cmp rax, r10        unsigned: below start wraps around
        Bytes(0x73, 0x0C);              // jae outside
        Bytes(0x48, 0xB8); Imm((ulong)filter.Inside);  // mov rax, inside
        Bytes(0xFF, 0xE0);              // jmp rax
        Bytes(0x48, 0xB8); Imm((ulong)filter.Outside); // outside: mov rax, outside
        Bytes(0xFF, 0xE0);              // jmp rax
        return at;
    }
}
