namespace Korvane.Utilities.Dialogs;

/// <summary>Picks the dialog for the machine the host runs on.</summary>
public static class FileDialogRunners
{
    /// <summary>
    /// Windows: the common dialogs. Linux and macOS: zenity when it is installed and a display is there.
    /// Phones and every other case: a runner that fails with the reason.
    /// </summary>
    public static IFileDialogRunner ForThisMachine(bool isPhone)
    {
        if (isPhone) return new NoDialogRunner("phones have no desktop file dialog");
        if (OperatingSystem.IsWindows()) return new ComdlgDialogRunner();
        var zenity = FindProgram("zenity");
        if (zenity is null) return new NoDialogRunner("the dialog program zenity is not installed");
        if (OperatingSystem.IsLinux() && !HasDisplay()) return new NoDialogRunner("no display to show a dialog on");
        return new ZenityDialogRunner(zenity);
    }

    private static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    private static string? FindProgram(string name)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (folder.Length == 0 || !Path.IsPathRooted(folder)) continue; // a relative entry would depend on the working folder
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
