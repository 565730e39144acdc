using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brenmark.Lua.Native;

/// <summary>
/// A home for LuaJIT's compiled code next to its library.
///
/// LuaJIT's traces jump into the library's own code with 32-bit relative jumps, so it maps its code areas
/// within about a gigabyte of the library, probing random addresses there. In a .NET process that space
/// fills up with the runtime's reservations, thread stacks and allocator arenas after the library is
/// loaded, so the probes often all fail: every failure flushes every trace, and the compiler ends up
/// slower than the interpreter. So the library is loaded where there is room (LibraryPlacement), a range
/// next to it is reserved at once, and the library's own calls to mmap/munmap are pointed here (its
/// import slots, not the process's):
/// a code-area request (an anonymous mapping asked for near the library) gets pages of the reserved
/// range, everything else goes to the system as before. When the range is full, or on anything but x86-64
/// Linux, LuaJIT probes as it always did.
/// </summary>
internal static unsafe class MachineCodeArea
{
    /// <summary>Room for 512 code areas of LuaJIT's default size; compiled code of scripts needs a few.</summary>
    public const ulong Size = 32UL << 20;

    private const ulong Page = 64 << 10;
    // LuaJIT keeps its code within a gigabyte less 2 MB of its exit handler; stay well inside that
    private const ulong Reach = (1UL << 30) - (16UL << 20);
    private const int ProtNone = 0, MapPrivate = 0x02, MapFixed = 0x10, MapAnonymous = 0x20, MapNoReserve = 0x4000;
    private const int MapFixedNoReplace = 0x100000;

    private static readonly object s_lock = new();
    private static ulong s_start;
    private static bool[] s_used = [];
    private static delegate* unmanaged<IntPtr, nuint, int, int, int, long, IntPtr> s_mmap;
    private static delegate* unmanaged<IntPtr, nuint, int> s_munmap;
    private static int s_served;

    /// <summary>Where the reserved range starts, zero when none could be set up.</summary>
    public static ulong Start => s_start;

    /// <summary>How many code areas were placed in the range so far.</summary>
    public static int Served => Volatile.Read(ref s_served);

    /// <summary>Why no range is in use, or null when it is.</summary>
    public static string? Unavailable { get; private set; } = "not set up";

    /// <summary>
    /// Reserves the range near the library that holds <paramref name="librarySymbol"/> and points the
    /// library's mmap/munmap at it. Called once, right after the library is loaded.
    /// </summary>
    public static void Install(IntPtr librarySymbol)
    {
        try
        {
            Unavailable = TryInstall(librarySymbol);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            Unavailable = e.Message;
        }
    }

    private static string? TryInstall(IntPtr librarySymbol)
    {
        if (!RuntimeInformation.IsOSPlatform(OSPlatform.Linux) || RuntimeInformation.ProcessArchitecture != Architecture.X64)
            return "only x86-64 Linux";
        var objectBase = ElfImportSlots.BaseOf(librarySymbol);
        var slots = ElfImportSlots.Find(objectBase, ["mmap", "mmap64", "munmap"]);
        if (!slots.Any(s => s.Name != "munmap") || !slots.Any(s => s.Name == "munmap")) return "the library's mmap imports were not found";

        var libc = NativeLibrary.Load("libc.so.6");
        s_mmap = (delegate* unmanaged<IntPtr, nuint, int, int, int, long, IntPtr>)NativeLibrary.GetExport(libc, "mmap");
        s_munmap = (delegate* unmanaged<IntPtr, nuint, int>)NativeLibrary.GetExport(libc, "munmap");

        var start = Reserve((ulong)librarySymbol);
        if (start == 0) return "no free range near the library";
        s_used = new bool[Size / Page];
        s_start = start;

        // only requests about addresses near the range leave native code (see RangeFilterStub)
        var nearStart = start > Reach * 2 ? start - Reach * 2 : 0;
        var stubs = RangeFilterStub.Build(
            (nearStart, start + Size + Reach * 2 - nearStart, (IntPtr)(delegate* unmanaged<IntPtr, nuint, int, int, int, long, IntPtr>)&Map, (IntPtr)s_mmap),
            (start, Size, (IntPtr)(delegate* unmanaged<IntPtr, nuint, int>)&Unmap, (IntPtr)s_munmap));
        if (stubs[0] == IntPtr.Zero || stubs[1] == IntPtr.Zero) return "no page for the call filters";
        foreach (var (name, slot) in slots)
            if (!ElfImportSlots.Write(slot, name == "munmap" ? stubs[1] : stubs[0])) return "the library's import slots could not be written";
        return null;
    }

    /// <summary>The free range nearest the library, reserved without committing memory; zero if none fits.</summary>
    private static ulong Reserve(ulong near)
    {
        var ranges = ProcessMaps.Read();
        var lowest = near > Reach ? near - Reach + Page : Page;
        var highest = near + Reach - Size - Page;
        ulong best = 0, bestDistance = ulong.MaxValue;
        var previousEnd = 0UL;
        foreach (var r in ranges.Append(new ProcessMaps(ulong.MaxValue, ulong.MaxValue, false)))
        {
            // a gap [previousEnd, r.Start): take the end of it nearest the library, keeping a page's distance
            var gapStart = (previousEnd + Page * 2 - 1) & ~(Page - 1);
            var gapEnd = r.Start > Page ? (r.Start - Page) & ~(Page - 1) : 0;
            if (gapEnd > gapStart && gapEnd - gapStart >= Size)
            {
                var candidate = near < gapStart ? gapStart : Math.Min(gapEnd - Size, near & ~(Page - 1));
                if (candidate >= lowest && candidate <= highest)
                {
                    var distance = candidate > near ? candidate - near : near - candidate;
                    if (distance < bestDistance) { best = candidate; bestDistance = distance; }
                }
            }
            previousEnd = Math.Max(previousEnd, r.End);
        }
        if (best == 0) return 0;
        var got = (ulong)s_mmap((IntPtr)best, (nuint)Size, ProtNone, MapPrivate | MapAnonymous | MapNoReserve | MapFixedNoReplace, -1, 0);
        if (got == best) return best;
        if (got != ulong.MaxValue) s_munmap((IntPtr)got, (nuint)Size);
        return 0;
    }

    [UnmanagedCallersOnly]
    private static IntPtr Map(IntPtr address, nuint length, int protection, int flags, int fd, long offset)
    {
        // LuaJIT asks for its code areas as anonymous private mappings at an address near its library
        if (address != IntPtr.Zero && fd == -1 && (flags & (MapFixed | MapAnonymous)) == MapAnonymous && IsNear((ulong)address))
        {
            var placed = Take((ulong)address, (ulong)length);
            if (placed != 0)
            {
                var got = s_mmap((IntPtr)placed, length, protection, flags | MapFixed, -1, 0);
                if ((ulong)got == placed)
                {
                    Interlocked.Increment(ref s_served);
                    return got;
                }
                Give(placed, (ulong)length);
            }
        }
        return s_mmap(address, length, protection, flags, fd, offset);
    }

    [UnmanagedCallersOnly]
    private static int Unmap(IntPtr address, nuint length)
    {
        var start = (ulong)address;
        if (s_start != 0 && start >= s_start && start < s_start + Size)
        {
            // back to a reservation, so nothing else is placed in the hole
            var size = Round((ulong)length);
            var got = s_mmap(address, (nuint)size, ProtNone, MapPrivate | MapAnonymous | MapNoReserve | MapFixed, -1, 0);
            if ((ulong)got != start) return s_munmap(address, length);
            Give(start, size);
            return 0;
        }
        return s_munmap(address, length);
    }

    private static bool IsNear(ulong address)
    {
        if (s_start == 0) return false;
        var middle = s_start + Size / 2;
        return address > middle ? address - middle < Reach * 2 : middle - address < Reach * 2;
    }

    private static ulong Round(ulong length) => (length + Page - 1) & ~(Page - 1);

    /// <summary>Pages for <paramref name="length"/> bytes: at <paramref name="hint"/> when that is free, else the highest free run.</summary>
    private static ulong Take(ulong hint, ulong length)
    {
        var pages = (int)(Round(length) / Page);
        if (pages == 0 || pages > s_used.Length) return 0;
        lock (s_lock)
        {
            if (hint >= s_start && hint + length <= s_start + Size && (hint - s_start) % Page == 0)
            {
                var at = (int)((hint - s_start) / Page);
                if (Free(at, pages)) return Mark(at, pages, true);
            }
            for (var at = s_used.Length - pages; at >= 0; at--)
                if (Free(at, pages)) return Mark(at, pages, true);
            return 0;
        }
    }

    private static void Give(ulong start, ulong length)
    {
        lock (s_lock) Mark((int)((start - s_start) / Page), (int)(Round(length) / Page), false);
    }

    private static bool Free(int at, int pages)
    {
        for (var i = at; i < at + pages; i++) if (s_used[i]) return false;
        return true;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static ulong Mark(int at, int pages, bool used)
    {
        for (var i = at; i < at + pages && i < s_used.Length; i++) s_used[i] = used;
        return s_start + (ulong)at * Page;
    }
}
