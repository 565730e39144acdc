using System.Runtime.Versioning;
using Korvane.Utilities.Dialogs;

namespace Korvane.Platform.Windows;

/// <summary>
/// The Windows common dialogs. They open in the user's documents folder rather than the application's
/// data folder the record names; from then on Windows itself reopens the folder chosen last, and a
/// default name that carries a folder opens there.
/// </summary>
[SupportedOSPlatform("windows")]
public sealed class ComdlgDialogRunner : IFileDialogRunner
{
    public bool Show(FileDlg dlg)
    {
        ArgumentNullException.ThrowIfNull(dlg);
        var documents = Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments);
        if (documents.Length > 0 && Directory.Exists(documents)) dlg.initialDir = documents;
        return dlg switch
        {
            SaveFileDlg save => SaveFileDialog.GetSaveFileName(save),
            OpenFileDlg open => OpenFileDialog.GetOpenFileName(open),
            _ => throw new ArgumentException("the record must be an open or a save dialog record", nameof(dlg)),
        };
    }
}
