using System.Runtime.InteropServices;

namespace Brenmark.Lua.Native;

/// <summary>
/// The two replacements for the library's mmap and munmap, as a few bytes of machine code (x86-64, System V),
/// so they never enter managed code: the library's allocator calls mmap too, also from inside calls that the
/// binding makes without a GC transition (a stack check that grows the Lua stack), where managed code must
/// never run.
///
/// mmap: a request of one code area's size naming an address near the reserved range (LuaJIT asks for its
/// code areas so) gets the next free pages of the range, taken by an atomic bump of a counter and mapped over the reservation; anything
/// else, or a request once the range is used up, goes to the system's mmap as it came.
/// munmap: pages of the range go back to being reserved (no mapping of anyone else's can land there); pages
/// elsewhere go to the system's munmap. Given-back pages are not handed out again: the range is large enough
/// for a long session's code areas (each is 64 KB), and a used-up range only means LuaJIT probes as it always did.
/// </summary>
internal static unsafe class RangeFilterStub
{
    private const int ProtRead = 1, ProtWrite = 2, ProtExec = 4, MapPrivate = 0x02, MapFixed = 0x10, MapAnonymous = 0x20;
    private const int MapNoReserve = 0x4000;

    /// <summary>The size of LuaJIT's code areas (its sizemcode, 64 KB unless a script changes it). The library's
    /// own allocator also asks for memory next to what it has (and so, at times, near the range), but always in
    /// chunks of 128 KB or more, so only requests of exactly this size are code areas.</summary>
    public const int CodeAreaSize = 64 << 10;

    [DllImport("libc.so.6", EntryPoint = "mmap")]
    private static extern IntPtr Mmap(IntPtr address, nuint length, int protection, int flags, int fd, long offset);

    [DllImport("libc.so.6", EntryPoint = "mprotect")]
    private static extern int Mprotect(IntPtr address, nuint length, int protection);

    /// <summary>The replacements' addresses, and where the next free page's address is kept; zeros when no page could be made.</summary>
    public static (IntPtr Mmap, IntPtr Munmap, IntPtr Next) Build(ulong rangeStart, ulong rangeLength, ulong nearStart, ulong nearLength,
        IntPtr systemMmap, IntPtr systemMunmap)
    {
        var page = Mmap(IntPtr.Zero, 8192, ProtRead | ProtWrite, MapPrivate | MapAnonymous, -1, 0);
        if (page == new IntPtr(-1)) return default;
        // the counter on a page of its own that stays writable; the code on one that ends up read and execute only
        var next = (ulong*)page;
        *next = rangeStart;
        var code = new Emitter((byte*)page + 4096);

        var mmap = code.Here;
        var toSystem = code.NewLabel();
        code.Bytes(0x48, 0x89, 0xF8);                 // mov rax, rdi            the address asked for
        code.Bytes(0x49, 0xBA); code.Imm(nearStart);  // mov r10, nearStart
        code.Bytes(0x4C, 0x29, 0xD0);                 // sub rax, r10
        code.Bytes(0x49, 0xBA); code.Imm(nearLength); // mov r10, nearLength
        code.Bytes(0x4C, 0x39, 0xD0);                 // cmp rax, r10            unsigned: below wraps round
        code.Jump(0x73, toSystem);                    // jae toSystem            not near: as it came
        code.Bytes(0x48, 0x81, 0xFE); code.Imm32(CodeAreaSize); // cmp rsi, 64 KB
        code.Jump(0x75, toSystem);                    // jne toSystem            the allocator's chunks are larger
        code.Bytes(0x49, 0x89, 0xF3);                 // mov r11, rsi            the length
        code.Bytes(0x49, 0x81, 0xC3, 0xFF, 0xFF, 0x00, 0x00); // add r11, 0xffff
        code.Bytes(0x49, 0x81, 0xE3, 0x00, 0x00, 0xFF, 0xFF); // and r11, -0x10000   in whole 64 KB pages
        code.Bytes(0x4C, 0x89, 0xD8);                 // mov rax, r11
        code.Bytes(0x49, 0xBA); code.Imm((ulong)next); // mov r10, &next
        code.Bytes(0xF0, 0x49, 0x0F, 0xC1, 0x02);     // lock xadd [r10], rax    rax = the pages taken
        code.Bytes(0x4E, 0x8D, 0x14, 0x18);           // lea r10, [rax + r11]
        code.Bytes(0x49, 0xBB); code.Imm(rangeStart + rangeLength); // mov r11, the range's end
        code.Bytes(0x4D, 0x39, 0xDA);                 // cmp r10, r11
        code.Jump(0x77, toSystem);                    // ja toSystem             used up: as it came
        code.Bytes(0x48, 0x89, 0xC7);                 // mov rdi, rax            at the pages taken,
        code.Bytes(0x48, 0x83, 0xC9, MapFixed);       // or rcx, MAP_FIXED       over the reservation
        code.Mark(toSystem);
        code.Bytes(0x48, 0xB8); code.Imm((ulong)systemMmap); // mov rax, mmap
        code.Bytes(0xFF, 0xE0);                       // jmp rax

        var munmap = code.Here;
        var notOurs = code.NewLabel();
        var failed = code.NewLabel();
        code.Bytes(0x48, 0x89, 0xF8);                 // mov rax, rdi
        code.Bytes(0x49, 0xBA); code.Imm(rangeStart); // mov r10, rangeStart
        code.Bytes(0x4C, 0x29, 0xD0);                 // sub rax, r10
        code.Bytes(0x49, 0xBA); code.Imm(rangeLength); // mov r10, rangeLength
        code.Bytes(0x4C, 0x39, 0xD0);                 // cmp rax, r10
        code.Jump(0x73, notOurs);                     // jae notOurs
        code.Bytes(0x48, 0x83, 0xEC, 0x08);           // sub rsp, 8              the call's stack alignment
        code.Bytes(0x31, 0xD2);                       // xor edx, edx            PROT_NONE
        code.Bytes(0xB9); code.Imm32(MapPrivate | MapAnonymous | MapNoReserve | MapFixed); // mov ecx, flags
        code.Bytes(0x49, 0xC7, 0xC0, 0xFF, 0xFF, 0xFF, 0xFF); // mov r8, -1
        code.Bytes(0x45, 0x31, 0xC9);                 // xor r9d, r9d
        code.Bytes(0x48, 0xB8); code.Imm((ulong)systemMmap); // mov rax, mmap
        code.Bytes(0xFF, 0xD0);                       // call rax                reserved again in place
        code.Bytes(0x48, 0x83, 0xC4, 0x08);           // add rsp, 8
        code.Bytes(0x48, 0x83, 0xF8, 0xFF);           // cmp rax, -1
        code.Jump(0x74, failed);                      // je failed
        code.Bytes(0x31, 0xC0);                       // xor eax, eax            munmap's success
        code.Bytes(0xC3);                             // ret
        code.Mark(failed);
        code.Bytes(0xB8); code.Imm32(-1);             // mov eax, -1             errno is mmap's
        code.Bytes(0xC3);                             // ret
        code.Mark(notOurs);
        code.Bytes(0x48, 0xB8); code.Imm((ulong)systemMunmap); // mov rax, munmap
        code.Bytes(0xFF, 0xE0);                       // jmp rax

        code.Resolve();
        if (Mprotect((IntPtr)((byte*)page + 4096), 4096, ProtRead | ProtExec) != 0) return default;
        return ((IntPtr)mmap, (IntPtr)munmap, (IntPtr)next);
    }

    /// <summary>Writes machine code with forward short jumps to labels, patched once the labels are placed.</summary>
    private sealed class Emitter(byte* start)
    {
        private int _at;
        private readonly List<int> _labels = [];
        private readonly List<(int Offset, int Label)> _jumps = [];

        public byte* Here => start + _at;

        public void Bytes(params byte[] bytes)
        {
            foreach (var b in bytes) start[_at++] = b;
        }

        public void Imm(ulong value)
        {
            *(ulong*)(start + _at) = value;
            _at += 8;
        }

        public void Imm32(int value)
        {
            *(int*)(start + _at) = value;
            _at += 4;
        }

        public int NewLabel()
        {
            _labels.Add(-1);
            return _labels.Count - 1;
        }

        public void Mark(int label) => _labels[label] = _at;

        /// <summary>A short conditional jump (its opcode, 0x70-0x7F) to a label placed later.</summary>
        public void Jump(byte opcode, int label)
        {
            Bytes(opcode, 0);
            _jumps.Add((_at - 1, label));
        }

        public void Resolve()
        {
            foreach (var (offset, label) in _jumps)
            {
                var distance = _labels[label] - (offset + 1);
                if (_labels[label] < 0 || distance is < 0 or > 127) throw new InvalidOperationException("a stub jump does not reach its label");
                start[offset] = (byte)distance;
            }
        }
    }
}
