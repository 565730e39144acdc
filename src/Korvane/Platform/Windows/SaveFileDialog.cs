using System.Runtime.InteropServices;
using Korvane.Utilities.Dialogs;

namespace Korvane.Platform.Windows;

/// <summary>The Windows save dialog. The record goes in and comes back: after true, <c>file</c> is the chosen path.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Interoperability", "SYSLIB1054", Justification = "the record is a class with string buffers, which only the runtime marshaller copies back")]
public static class SaveFileDialog
{
    public static bool GetSaveFileName(SaveFileDlg ofd) => GetSaveFileNameW(ofd);

    [DllImport("Comdlg32.dll", CharSet = CharSet.Unicode, SetLastError = true)]
    private static extern bool GetSaveFileNameW([In, Out] SaveFileDlg ofd);
}
