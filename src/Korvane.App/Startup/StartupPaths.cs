namespace Korvane.App.Startup;

/// <summary>
/// The paths the command line names, checked before anything starts: a log or settings file the program
/// cannot write and a content folder that does not exist are errors the user sees, not a run that goes on
/// without them. What this creates (the settings file and its folder) is for the user alone.
/// </summary>
public static class StartupPaths
{
    public const UnixFileMode UserFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode UserFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Null when the named paths are usable; otherwise the error naming the option and the path.</summary>
    public static string? Check(AppOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.ContentDir is { } content && !Directory.Exists(content))
            return $"--content {content}: no such folder";
        if (options.LogFile is { } log && Writable(log, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead) is { } logError)
            return $"--log {log}: cannot write there: {logError}";
        if (options.SettingsFile is { } settings && Writable(settings, UserFile) is { } settingsError)
            return $"--settings {settings}: cannot write there: {settingsError}";
        return null;
    }

    /// <summary>Creates a folder for the user alone (an existing one keeps its mode).</summary>
    public static void CreateUserFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UserFolder);
    }

    // an existing file is opened for appending; for a new one its folder (made for the user alone) must take
    // a file, which is made and removed again: an empty file would be no settings store
    private static string? Writable(string file, UnixFileMode mode)
    {
        try
        {
            var full = Path.GetFullPath(file);
            if (Directory.Exists(full)) return "it is a folder";
            if (File.Exists(full))
            {
                using (new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { }
                return null;
            }
            var folder = Path.GetDirectoryName(full)!;
            if (!Directory.Exists(folder)) CreateUserFolder(folder);
            var probe = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Options = FileOptions.DeleteOnClose };
            if (!OperatingSystem.IsWindows()) probe.UnixCreateMode = mode;
            using (new FileStream(Path.Combine(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + ".probe"), probe)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }
}
