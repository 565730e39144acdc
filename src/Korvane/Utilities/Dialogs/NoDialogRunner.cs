namespace Korvane.Utilities.Dialogs;

/// <summary>Where no dialog can be shown (phones, a desktop without a dialog program or display): every call fails.</summary>
public sealed class NoDialogRunner(string reason) : IFileDialogRunner
{
    public string Reason { get; } = reason;

    public bool Show(FileDlg dlg) => throw new PlatformNotSupportedException("No file dialog here: " + Reason);
}
