using Korvane.Media.Cameras;
using Korvane.Platform.Linux;
using Korvane.Platform.Windows;
using Korvane.Utilities.Bridges;
using Korvane.Utilities.Dialogs;

namespace Korvane.Platform;

/// <summary>
/// The services of the desktop the host runs on, for the app to install once at start: file dialogs,
/// the cipher of the protected entries, the camera list. Without them the host uses the portable
/// versions beside the interfaces (no dialog, an AES-GCM key file, no cameras).
/// </summary>
public static class DesktopPlatform
{
    /// <summary>
    /// Windows: the common dialogs. Linux and macOS: zenity when it is installed and a display is there.
    /// Phones and every other case: a runner that fails with the reason.
    /// </summary>
    public static IFileDialogRunner FileDialogs(bool isPhone)
    {
        if (isPhone) return new NoDialogRunner("phones have no desktop file dialog");
        if (OperatingSystem.IsWindows()) return new ComdlgDialogRunner();
        var zenity = FindProgram("zenity");
        if (zenity is null) return new NoDialogRunner("the dialog program zenity is not installed");
        if (OperatingSystem.IsLinux() && !HasDisplay()) return new NoDialogRunner("no display to show a dialog on");
        return new ZenityDialogRunner(zenity);
    }

    /// <summary>Windows seals with the user's data protection; elsewhere a key file readable by the user only.</summary>
    public static IEntryCipher EntryCipher(string keyFile) =>
        OperatingSystem.IsWindows() ? new WindowsEntryCipher() : new AesGcmEntryCipher(keyFile);

    /// <summary>Cameras through ffmpeg, listed from Video4Linux where there is one.</summary>
    public static ICameraService Cameras() => new FfmpegCameraService(Video4LinuxCameras.List);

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
