using Common;

namespace Vasquill;

/// <summary>Fills in a dialog record with the settings every dialog of the host uses.</summary>
internal static class DialogRecord
{
    public const int FileBufferLength = 256;
    public const int FileTitleBufferLength = 64;

    /// <summary>Explorer style, file must exist, path must exist, allow multiple selection, keep the current folder.</summary>
    public const int Flags = 0x81A08;

    public static T Build<T>(string? filter, string? title, string? defExt, string? defName, string dataFolder)
        where T : FileDlg, new()
    {
        var dlg = new T
        {
            filter = filter ?? "",
            filterIndex = 1,
            file = Buffer(defName ?? "", FileBufferLength),
            maxFile = FileBufferLength,
            fileTitle = Buffer("", FileTitleBufferLength),
            maxFileTitle = FileTitleBufferLength,
            initialDir = dataFolder.Replace('/', '\\'),
            title = title ?? "",
            defExt = defExt ?? "",
            flags = Flags,
        };
        dlg.structSize = System.Runtime.InteropServices.Marshal.SizeOf<T>();
        return dlg;
    }

    /// <summary>
    /// A buffer of the given length holding the text, padded with NULs; the dialog writes the chosen name
    /// into it, so the marshalled copy must be full length. A text too long for the buffer is cut to fit.
    /// </summary>
    private static string Buffer(string text, int length)
    {
        if (text.Length >= length) text = text[..(length - 1)];
        return text + new string('\0', length - text.Length);
    }
}
