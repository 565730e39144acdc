/*
 * Guards the binary layout of the dialog records that are marshalled to native memory. Field
 * offsets and total size are compared with a fixed 64-bit table, for the base record and both
 * subclasses. A further test marshals a built record and reads its filter back from unmanaged
 * memory. Moving, adding or resizing a field in FileDlg breaks these tests.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using Korvane.Utilities.Dialogs;

namespace Korvane.Tests.Utilities.Dialogs;

public sealed class FileDlgLayoutTests
{
    /// <summary>The dialog record's fields with their offsets in the 64-bit layout the Windows dialogs read.</summary>
    private static readonly (string Field, int Offset)[] s_layout64 =
    [
        ("structSize", 0), ("dlgOwner", 8), ("instance", 16), ("filter", 24), ("customFilter", 32),
        ("maxCustFilter", 40), ("filterIndex", 44), ("file", 48), ("maxFile", 56), ("fileTitle", 64),
        ("maxFileTitle", 72), ("initialDir", 80), ("title", 88), ("flags", 96), ("fileOffset", 100),
        ("fileExtension", 102), ("defExt", 104), ("custData", 112), ("hook", 120), ("templateName", 128),
        ("reservedPtr", 136), ("reservedInt", 144), ("flagsEx", 148),
    ];

    [Theory]
    [InlineData(typeof(FileDlg))]
    [InlineData(typeof(OpenFileDlg))]
    [InlineData(typeof(SaveFileDlg))]
    public void The_record_has_the_dialog_fields_in_order_and_size_on_64_bit(Type record)
    {
        // The offsets hold only for 8-byte pointers: dlgOwner sits at 8, not 4, because a pointer
        // is aligned to its own size.
        Assert.True(Environment.Is64BitProcess);
        Assert.Equal(s_layout64, s_layout64.Select(f => (f.Field, (int)Marshal.OffsetOf(record, f.Field))));
        // The last field starts at 148 and takes 4 bytes; 152 is a multiple of 8, so no padding
        // follows.
        Assert.Equal(152, Marshal.SizeOf(record));
    }

    [Fact]
    public void A_new_record_has_no_pointers_and_the_subclasses_add_no_fields()
    {
        var dlg = new SaveFileDlg();
        var pointers = typeof(FileDlg).GetFields().Where(f => f.FieldType == typeof(IntPtr)).ToList();
        Assert.Equal(["dlgOwner", "instance", "custData", "hook", "reservedPtr"], pointers.Select(f => f.Name));
        Assert.All(pointers, f => Assert.Equal(IntPtr.Zero, f.GetValue(dlg)));
        // DeclaredOnly leaves out inherited fields, so anything found was added by the subclass
        // and would lengthen the record.
        const BindingFlags own = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;
        Assert.Empty(typeof(OpenFileDlg).GetFields(own));
        Assert.Empty(typeof(SaveFileDlg).GetFields(own));
    }

    /// <summary>
    /// The inputs end in no, one and two NULs, and each must reach the dialog with a proper end.
    /// </summary>
    [Theory]
    [InlineData("棋谱文件\0*.sgf", 1)]
    [InlineData("SGF\0*.sgf\0", 1)]
    [InlineData("SGF\0*.sgf\0All\0*.*\0\0", 2)]
    public void The_marshalled_filter_ends_with_the_double_nul_the_dialog_reads_up_to(string filter, int entries)
    {
        var dlg = Korvane.Utilities.Dialogs.DialogRecord.Build<OpenFileDlg>(filter, "t", "", "", "/data");
        var record = Marshal.AllocHGlobal(Marshal.SizeOf<OpenFileDlg>());
        try
        {
            // False, because the fresh block holds no earlier strings to release.
            Marshal.StructureToPtr(dlg, record, false);
            var text = Marshal.ReadIntPtr(record, (int)Marshal.OffsetOf<FileDlg>("filter"));
            // read no further than the marshalled string itself (its characters and one terminator)
            var chars = new char[dlg.filter!.Length + 1];
            // The copy takes two-byte characters, so it also relies on the filter being marshalled
            // as UTF-16.
            Marshal.Copy(text, chars, 0, chars.Length);
            var end = new string(chars).IndexOf("\0\0", StringComparison.Ordinal);
            Assert.True(end >= 0, "no double NUL inside the filter");
            // Each entry is a label and a pattern, so "SGF", "*.sgf", "All" and "*.*" make four
            // pieces for two entries.
            Assert.Equal(entries * 2, new string(chars, 0, end).Split('\0').Length);
            // Releases the strings allocated by StructureToPtr, which FreeHGlobal on the block
            // would not do; it must come before the block is freed.
            Marshal.DestroyStructure<OpenFileDlg>(record);
        }
        finally
        {
            Marshal.FreeHGlobal(record);
        }
    }
}
