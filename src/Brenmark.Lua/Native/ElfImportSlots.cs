using System.Runtime.InteropServices;

namespace Brenmark.Lua.Native;

/// <summary>
/// Finds where a loaded ELF object (x86-64 Linux) keeps the addresses of functions it imports: the global
/// offset table slots that its dynamic relocations name. Reads the object's dynamic section in memory, as
/// the dynamic linker left it; nothing is read from disk.
/// </summary>
internal static unsafe class ElfImportSlots
{
    private const uint PtDynamic = 2;
    private const long DtNull = 0, DtPltRelSz = 2, DtStrTab = 5, DtSymTab = 6, DtRela = 7, DtRelaSz = 8, DtJmpRel = 23;
    private const uint RX8664GlobDat = 6, RX8664JumpSlot = 7;

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr FileBase;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    [DllImport("libc.so.6", EntryPoint = "dladdr")]
    private static extern int DlAddr(IntPtr address, out DlInfo info);

    /// <summary>The load address of the object that holds <paramref name="symbol"/>, or zero.</summary>
    public static IntPtr BaseOf(IntPtr symbol) =>
        symbol != IntPtr.Zero && DlAddr(symbol, out var info) != 0 ? info.FileBase : IntPtr.Zero;

    /// <summary>
    /// Every slot of the object at <paramref name="objectBase"/> that the dynamic linker fills with the address
    /// of one of <paramref name="names"/>, with the name; empty when the object does not look like x86-64 ELF.
    /// </summary>
    public static List<(string Name, IntPtr Slot)> Find(IntPtr objectBase, IReadOnlyCollection<string> names)
    {
        var found = new List<(string, IntPtr)>();
        if (objectBase == IntPtr.Zero || !RuntimeInformation.IsOSPlatform(OSPlatform.Linux)
            || RuntimeInformation.ProcessArchitecture != Architecture.X64)
            return found;
        var b = (byte*)objectBase;
        // "\x7fELF", 64-bit, little endian
        if (b[0] != 0x7f || b[1] != (byte)'E' || b[2] != (byte)'L' || b[3] != (byte)'F' || b[4] != 2 || b[5] != 1) return found;
        var phoff = *(ulong*)(b + 0x20);
        var phentsize = *(ushort*)(b + 0x36);
        var phnum = *(ushort*)(b + 0x38);
        ulong* dynamic = null;
        for (var i = 0; i < phnum; i++)
        {
            var ph = b + phoff + (ulong)(i * phentsize);
            if (*(uint*)ph == PtDynamic) dynamic = (ulong*)(b + *(ulong*)(ph + 0x10));
        }
        if (dynamic == null) return found;

        ulong strtab = 0, symtab = 0, rela = 0, relasz = 0, jmprel = 0, pltrelsz = 0;
        for (var d = dynamic; (long)d[0] != DtNull; d += 2)
        {
            switch ((long)d[0])
            {
                case DtStrTab: strtab = d[1]; break;
                case DtSymTab: symtab = d[1]; break;
                case DtRela: rela = d[1]; break;
                case DtRelaSz: relasz = d[1]; break;
                case DtJmpRel: jmprel = d[1]; break;
                case DtPltRelSz: pltrelsz = d[1]; break;
            }
        }
        if (strtab == 0 || symtab == 0) return found;
        // the dynamic linker usually rebases these in place; an object it left alone holds offsets
        var baseValue = (ulong)objectBase;
        ulong Absolute(ulong value) => value != 0 && value < baseValue ? value + baseValue : value;
        strtab = Absolute(strtab);
        symtab = Absolute(symtab);
        Collect(Absolute(jmprel), pltrelsz);
        Collect(Absolute(rela), relasz);
        return found;

        void Collect(ulong table, ulong size)
        {
            if (table == 0) return;
            for (ulong at = 0; at + 24 <= size; at += 24)
            {
                var entry = (ulong*)(table + at);
                var type = (uint)entry[1];
                if (type != RX8664JumpSlot && type != RX8664GlobDat) continue;
                var symbolIndex = entry[1] >> 32;
                var nameOffset = *(uint*)(symtab + symbolIndex * 24);
                var name = Marshal.PtrToStringUTF8((IntPtr)(strtab + nameOffset));
                if (name is not null && names.Contains(name)) found.Add((name, (IntPtr)(baseValue + entry[0])));
            }
        }
    }

    /// <summary>Writes <paramref name="value"/> into a slot that may sit on a read-only page after relocation.</summary>
    public static bool Write(IntPtr slot, IntPtr value)
    {
        var page = (IntPtr)(void*)((ulong)slot & ~0xfffUL);
        var wasWritable = IsWritable(slot);
        if (!wasWritable && Mprotect(page, 4096, ProtRead | ProtWrite) != 0) return false;
        *(IntPtr*)slot = value;
        // back to read-only as the linker left it; if that fails the slot merely stays writable
        return wasWritable || Mprotect(page, 4096, ProtRead) == 0 || true;
    }

    private const int ProtRead = 1, ProtWrite = 2;

    [DllImport("libc.so.6", EntryPoint = "mprotect")]
    private static extern int Mprotect(IntPtr address, nuint length, int protection);

    private static bool IsWritable(IntPtr address)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var range = ProcessMaps.Parse(line);
            if (range is { } r && (ulong)address >= r.Start && (ulong)address < r.End) return r.Writable;
        }
        return false;
    }
}

/// <summary>One line of /proc/self/maps: the range, whether it is writable, whether it is the growing main stack.</summary>
internal readonly record struct ProcessMaps(ulong Start, ulong End, bool Writable, bool IsStack = false)
{
    public static ProcessMaps? Parse(string line)
    {
        var dash = line.IndexOf('-');
        var space = line.IndexOf(' ');
        if (dash <= 0 || space <= dash + 1 || space + 2 >= line.Length) return null;
        if (!ulong.TryParse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, System.Globalization.NumberFormatInfo.InvariantInfo, out var start)) return null;
        if (!ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, System.Globalization.NumberFormatInfo.InvariantInfo, out var end)) return null;
        return new ProcessMaps(start, end, line[space + 2] == 'w', line.EndsWith("[stack]", StringComparison.Ordinal));
    }

    /// <summary>The process's mapped ranges, in address order.</summary>
    public static List<ProcessMaps> Read()
    {
        var ranges = new List<ProcessMaps>();
        foreach (var line in File.ReadLines("/proc/self/maps"))
            if (Parse(line) is { } r) ranges.Add(r);
        ranges.Sort((a, b) => a.Start.CompareTo(b.Start));
        return ranges;
    }
}
