using System.Runtime.Versioning;
using Korvane.Utilities.Dialogs;

namespace Korvane.Platform.Windows;

/// <summary>The Windows common dialogs.</summary>
[SupportedOSPlatform("windows")]
public sealed class ComdlgDialogRunner : IFileDialogRunner
{
    public bool Show(FileDlg dlg) => dlg switch
    {
        SaveFileDlg save => SaveFileDialog.GetSaveFileName(save),
        OpenFileDlg open => OpenFileDialog.GetOpenFileName(open),
        _ => throw new ArgumentException("the record must be an open or a save dialog record", nameof(dlg)),
    };
}
