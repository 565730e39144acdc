/*
 * Walks the section headers of an ELF image held in memory and scans the fixed-size entries of
 * each symbol table it meets. Names are compared as bytes in the string table that the section
 * links to, and the first match with a non-zero value ends the search. Nothing is kept between
 * calls, so each lookup scans the bytes again.
 */
using System.Buffers.Binary;
using System.Text;

namespace Brenmark.Raylib.Platform;

/// <summary>
/// Looks up a symbol's value in the symbol tables of a 64-bit little-endian ELF file (the full table
/// too, which also lists the symbols a library keeps to itself). None when the file has no such symbol.
/// </summary>
internal static class ElfSymbols
{
    private const int SymbolTable = 2, DynamicSymbols = 11, SymbolSize = 24, SectionHeaderSize = 64;

    public static ulong? Find(byte[] elf, string name)
    {
        // Byte 4 must be 2 (64-bit) and byte 5 must be 1 (little-endian). The length check also
        // covers the fixed header reads at 0x28 and 0x3C below.
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F'
            || elf[4] != 2 || elf[5] != 1)
            return null;
        var wanted = Encoding.ASCII.GetBytes(name);
        var sections = (long)BinaryPrimitives.ReadUInt64LittleEndian(elf.AsSpan(0x28));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(elf.AsSpan(0x3C));
        for (var i = 0; i < count; i++)
        {
            var header = sections + (long)i * SectionHeaderSize;
            // A header outside the file ends the whole search, while a table with bad bounds is
            // only skipped.
            if (header < 0 || header + SectionHeaderSize > elf.Length) return null;
            var h = elf.AsSpan((int)header, SectionHeaderSize);
            var type = BinaryPrimitives.ReadUInt32LittleEndian(h[4..]);
            if (type is not (SymbolTable or DynamicSymbols)) continue;
            var offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(h[0x18..]);
            var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(h[0x20..]);
            var link = BinaryPrimitives.ReadUInt32LittleEndian(h[0x28..]);
            // The link is a section index: 5 means the header 320 bytes after the first.
            var strings = sections + link * (long)SectionHeaderSize;
            if (offset < 0 || offset + size > elf.Length || strings + SectionHeaderSize > elf.Length) continue;
            var stringsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(elf.AsSpan((int)strings + 0x18));
            var stringsSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(elf.AsSpan((int)strings + 0x20));
            if (stringsAt < 0 || stringsAt + stringsSize > elf.Length) continue;
            var names = elf.AsSpan((int)stringsAt, (int)stringsSize);
            for (var at = offset; at + SymbolSize <= offset + size; at += SymbolSize)
            {
                var sym = elf.AsSpan((int)at, SymbolSize);
                var nameAt = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                var value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                // The >= keeps room for the terminating zero: an 8-byte name at 10 needs at least
                // 19 bytes.
                if (value == 0 || nameAt + wanted.Length >= names.Length) continue;
                // The zero check rejects longer names that merely begin with the wanted one, such
                // as glfwInitHint for glfwInit.
                if (names.Slice((int)nameAt, wanted.Length).SequenceEqual(wanted) && names[(int)nameAt + wanted.Length] == 0) return value;
            }
        }
        return null;
    }
}
