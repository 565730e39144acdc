using System.Runtime.InteropServices;

namespace Korvane.Utilities.Dialogs;

/// <summary>A <see cref="FileDlg"/> for the open dialog.</summary>
[StructLayout(LayoutKind.Sequential, CharSet = CharSet.Unicode)]
public class OpenFileDlg : FileDlg;
