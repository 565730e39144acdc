using Korvane.Utilities.Dialogs;

namespace Korvane.Tests.Utilities.Dialogs;

/// <summary>A stand-in dialog: keeps each record it is shown and answers with a chosen path, or cancels when there is none.</summary>
internal sealed class RecordingDialog(string? choice) : IFileDialogRunner
{
    public List<FileDlg> Shown { get; } = [];

    /// <summary>The name buffer of each record as the dialog received it.</summary>
    public List<string?> FileBuffers { get; } = [];

    public bool Show(FileDlg dlg)
    {
        Shown.Add(dlg);
        FileBuffers.Add(dlg.file);
        if (choice is null) return false;
        dlg.file = choice; // as the marshaller reads the buffer back: the path, no padding
        return true;
    }
}
