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
/// next to it is reserved at once, and the library's own mmap/munmap import slots (its own, not the
/// process's) are pointed at replacements that give a code-area request (an anonymous mapping asked for
/// near the library) pages of the range and send everything else to the system as before (RangeFilterStub,
/// which does this without entering managed code). When the range is used up, or on anything but x86-64
/// Linux, LuaJIT probes as it always did.
/// </summary>
internal static unsafe class MachineCodeArea
{
    /// <summary>The sizes tried for the range, largest first: a long session's code areas (64 KB each, given
    /// back on every flush and not handed out again) fit many times over in the first.</summary>
    private static readonly ulong[] s_sizes = [768UL << 20, 256UL << 20, 64UL << 20, 32UL << 20];

    private const ulong Page = 64 << 10;
    // LuaJIT keeps its code within a gigabyte less 2 MB of its exit handler; stay well inside that
    private const ulong Reach = (1UL << 30) - (16UL << 20);
    private const int ProtNone = 0, MapPrivate = 0x02, MapAnonymous = 0x20, MapNoReserve = 0x4000;
    private const int MapFixedNoReplace = 0x100000;

    private static delegate* unmanaged<IntPtr, nuint, int, int, int, long, IntPtr> s_mmap;
    private static delegate* unmanaged<IntPtr, nuint, int> s_munmap;
    private static ulong* s_next;

    /// <summary>Where the reserved range starts, zero when none could be set up.</summary>
    public static ulong Start { get; private set; }

    /// <summary>The reserved range's length.</summary>
    public static ulong Size { get; private set; }

    /// <summary>How much of the range has been handed out so far (past its size once it is used up: requests
    /// are still counted then, and go to the system).</summary>
    public static ulong Used => s_next == null ? 0 : Volatile.Read(ref *s_next) - Start;

    /// <summary>The code areas LuaJIT has asked for so far, placed or not.</summary>
    public static long Requests => (long)(Used / RangeFilterStub.CodeAreaSize);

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

        var near = (ulong)librarySymbol;
        ulong start = 0, size = 0;
        foreach (var candidate in s_sizes)
        {
            start = Reserve(near, candidate);
            if (start == 0) continue;
            size = candidate;
            break;
        }
        if (start == 0) return "no free range near the library";

        // code-area requests name addresses within LuaJIT's reach of the library
        var nearStart = near > Reach ? near - Reach : 0;
        var (mmap, munmap, next) = RangeFilterStub.Build(start, size, nearStart, Reach * 2, (IntPtr)s_mmap, (IntPtr)s_munmap);
        if (mmap == IntPtr.Zero) return "no page for the replacements of mmap and munmap";
        s_next = (ulong*)next;
        Start = start;
        Size = size;
        foreach (var (name, slot) in slots)
            if (!ElfImportSlots.Write(slot, name == "munmap" ? munmap : mmap)) return "the library's import slots could not be written";
        return null;
    }

    /// <summary>The free range of <paramref name="size"/> nearest the library, reserved without committing memory; zero if none fits.</summary>
    private static ulong Reserve(ulong near, ulong size)
    {
        var ranges = ProcessMaps.Read();
        var lowest = near > Reach ? near - Reach + Page : Page;
        var highest = near + Reach - size - Page;
        ulong best = 0, bestDistance = ulong.MaxValue;
        var previousEnd = 0UL;
        foreach (var r in ranges.Append(new ProcessMaps(ulong.MaxValue, ulong.MaxValue, false)))
        {
            // a gap [previousEnd, r.Start): take the end of it nearest the library, keeping a page's distance
            var gapStart = (previousEnd + Page * 2 - 1) & ~(Page - 1);
            var gapEnd = r.Start > Page ? (r.Start - Page) & ~(Page - 1) : 0;
            if (gapEnd > gapStart && gapEnd - gapStart >= size)
            {
                var candidate = near < gapStart ? gapStart : Math.Min(gapEnd - size, near & ~(Page - 1));
                if (candidate >= lowest && candidate <= highest)
                {
                    var distance = candidate > near ? candidate - near : near - candidate;
                    if (distance < bestDistance) { best = candidate; bestDistance = distance; }
                }
            }
            previousEnd = Math.Max(previousEnd, r.End);
        }
        if (best == 0) return 0;
        var got = (ulong)s_mmap((IntPtr)best, (nuint)size, ProtNone, MapPrivate | MapAnonymous | MapNoReserve | MapFixedNoReplace, -1, 0);
        if (got == best) return best;
        if (got != ulong.MaxValue) s_munmap((IntPtr)got, (nuint)size);
        return 0;
    }
}
