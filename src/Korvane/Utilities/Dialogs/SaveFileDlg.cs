using System.Runtime.InteropServices;

namespace Korvane.Utilities.Dialogs;

/// <summary>A <see cref="FileDlg"/> for the save dialog.</summary>
[StructLayout(LayoutKind.Sequential, CharSet = CharSet.Unicode)]
public class SaveFileDlg : FileDlg;
