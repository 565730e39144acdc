using System.Runtime.InteropServices;

namespace Korvane.Utilities.Dialogs;

/// <summary>
/// The common-dialog record the Windows open and save dialogs take, field for field and in its order.
/// The strings travel as UTF-16 (the wide entry points); <see cref="file"/> and <see cref="fileTitle"/> are
/// buffers the dialog writes into, so they are handed over padded to their full length.
/// </summary>
[StructLayout(LayoutKind.Sequential, CharSet = CharSet.Unicode)]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "field names of the dialog record as scripts and callers know them")]
public class FileDlg
{
    public int structSize;
    public IntPtr dlgOwner = IntPtr.Zero;
    public IntPtr instance = IntPtr.Zero;
    public string? filter;
    public string? customFilter;
    public int maxCustFilter;
    public int filterIndex;
    public string? file;
    public int maxFile;
    public string? fileTitle;
    public int maxFileTitle;
    public string? initialDir;
    public string? title;
    public int flags;
    public short fileOffset;
    public short fileExtension;
    public string? defExt;
    public IntPtr custData = IntPtr.Zero;
    public IntPtr hook = IntPtr.Zero;
    public string? templateName;
    public IntPtr reservedPtr = IntPtr.Zero;
    public int reservedInt;
    public int flagsEx;
}
