namespace Korvane.Utilities.Dialogs;

/// <summary>
/// Shows one open or save dialog for a filled-in record (an <see cref="OpenFileDlg"/> or a
/// <see cref="SaveFileDlg"/>) and blocks until the user closes it. True means a file was chosen and
/// <c>file</c> now holds its full path; false means the user cancelled. A dialog that cannot be shown
/// throws.
/// </summary>
public interface IFileDialogRunner
{
    bool Show(FileDlg dlg);

    /// <summary>
    /// The same, shown from a thread of its own; a cancelled token closes the dialog as if the user had
    /// (the application is quitting). Runners that cannot close their dialog from outside ignore it.
    /// </summary>
    bool Show(FileDlg dlg, CancellationToken cancel) => Show(dlg);
}
