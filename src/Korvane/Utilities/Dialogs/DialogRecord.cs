
namespace Korvane.Utilities.Dialogs;

/// <summary>Fills in a dialog record with the settings every dialog of the host uses.</summary>
internal static class DialogRecord
{
    public const int FileBufferLength = 256;
    public const int FileTitleBufferLength = 64;

    /// <summary>Explorer style, file must exist, path must exist, allow multiple selection, keep the current folder.</summary>
    public const int Flags = 0x81A08;

    /// <remarks>The name buffers go out at full length because the dialog writes the chosen name into them.</remarks>
    public static T Build<T>(string? filter, string? title, string? defExt, string? defName, string dataFolder)
        where T : FileDlg, new()
    {
        var dlg = new T
        {
            filter = Terminated(filter),
            filterIndex = 1,
            file = DialogBuffer.Padded(defName, FileBufferLength),
            maxFile = FileBufferLength,
            fileTitle = DialogBuffer.Padded("", FileTitleBufferLength),
            maxFileTitle = FileTitleBufferLength,
            initialDir = dataFolder.Replace('/', '\\'),
            title = title ?? "",
            defExt = defExt ?? "",
            flags = Flags,
        };
        dlg.structSize = System.Runtime.InteropServices.Marshal.SizeOf<T>();
        return dlg;
    }

    /// <summary>The dialog reads filter entries up to a double NUL; callers often end theirs with one NUL or none.</summary>
    private static string Terminated(string? filter) =>
        string.IsNullOrEmpty(filter) ? "" : filter.TrimEnd('\0') + "\0\0";
}
