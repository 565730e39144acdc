using System.Runtime.InteropServices;

namespace Brenmark.Lua.Native;

/// <summary>
/// Loads a library at the top of the largest free stretch of the address space, so that the space right
/// below it stays free (LuaJIT's compiled code must live within a gigabyte of its library).
///
/// The system places a new library in the highest free gap that fits it, and in a .NET process the gaps
/// up there lie between the runtime's multi-gigabyte reservations: a library loaded into one of them has
/// no room around it. So, for the moment of loading, every free gap above the largest stretch is taken by
/// an empty reservation, the library falls to the top of the stretch, the caller reserves what it needs
/// next to it, and the fillers are released. Threads mapping memory meanwhile are only placed lower.
/// </summary>
internal static unsafe class LibraryPlacement
{
    private const int ProtNone = 0, MapPrivate = 0x02, MapAnonymous = 0x20, MapNoReserve = 0x4000, MapFixedNoReplace = 0x100000;
    private const ulong Page = 4096;
    private const int MaxFillers = 8192;

    [DllImport("libc.so.6", EntryPoint = "mmap", SetLastError = true)]
    private static extern IntPtr Mmap(IntPtr address, nuint length, int protection, int flags, int fd, long offset);

    [DllImport("libc.so.6", EntryPoint = "munmap")]
    private static extern int Munmap(IntPtr address, nuint length);

    /// <summary>
    /// Runs <paramref name="open"/> (which loads the library) with the gaps above the largest free stretch
    /// filled, then <paramref name="whileFilled"/> with the loaded handle, then releases the fillers.
    /// </summary>
    public static IntPtr OpenLow(Func<IntPtr> open, Action<IntPtr> whileFilled)
    {
        var fillers = new List<(IntPtr, nuint)>();
        try
        {
            if (RuntimeInformation.IsOSPlatform(OSPlatform.Linux) && RuntimeInformation.ProcessArchitecture == Architecture.X64)
            {
                // other threads map memory meanwhile (allocator arenas, the runtime's code): read again until
                // a pass finds no gap left to fill
                for (var pass = 0; pass < 8 && Fill(fillers); pass++) { }
            }
            var handle = open();
            if (handle != IntPtr.Zero) whileFilled(handle);
            return handle;
        }
        finally
        {
            foreach (var (address, length) in fillers) _ = Munmap(address, length);
        }
    }

    /// <summary>One pass over the gaps; true when it found any (filled or not), so another pass may be needed.</summary>
    private static bool Fill(List<(IntPtr, nuint)> fillers)
    {
        List<ProcessMaps> ranges;
        try
        {
            ranges = ProcessMaps.Read();
        }
        catch (IOException)
        {
            return false;
        }
        // [vsyscall] sits above user space, which ends below 2^47
        ranges.RemoveAll(r => r.Start >= 1UL << 47);
        if (ranges.Count == 0) return false;
        // the largest gap between two mappings: its top is where the library should land
        ulong stretchTop = 0, stretchSize = 0;
        for (var i = 1; i < ranges.Count; i++)
        {
            var gap = ranges[i].Start > ranges[i - 1].End ? ranges[i].Start - ranges[i - 1].End : 0;
            if (gap > stretchSize) { stretchSize = gap; stretchTop = ranges[i].Start; }
        }
        if (stretchSize < (4UL << 30)) return false;
        var previousEnd = stretchTop;
        var any = false;
        foreach (var r in ranges)
        {
            if (r.Start < stretchTop) continue;
            // the main stack grows down into the gap below it: nothing may be placed there, and nothing
            // above it is a place the system would put a library anyway
            if (r.IsStack) break;
            if (r.Start > previousEnd && fillers.Count < MaxFillers)
            {
                Reserve(previousEnd, r.Start - previousEnd, fillers);
                any = true;
            }
            previousEnd = Math.Max(previousEnd, r.End);
        }
        return any;
    }

    private static void Reserve(ulong start, ulong length, List<(IntPtr, nuint)> fillers)
    {
        if (length < Page) return;
        var got = Mmap((IntPtr)start, (nuint)length, ProtNone, MapPrivate | MapAnonymous | MapNoReserve | MapFixedNoReplace, -1, 0);
        if ((ulong)got == start) fillers.Add((got, (nuint)length));
        else if (got != new IntPtr(-1)) _ = Munmap(got, (nuint)length);
    }
}
