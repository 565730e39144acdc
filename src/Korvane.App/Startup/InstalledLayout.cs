namespace Korvane.App.Startup;

/// <summary>
/// What an installed client (the tarball or the .deb) keeps beside its program: the packed content it
/// ships in "content/" and the installation's servers.conf. Both are read-only defaults; data and
/// settings still go to the player's own folders.
/// </summary>
internal static class InstalledLayout
{
    public const string ContentFolder = "content";

    public static string ProgramFolder => AppContext.BaseDirectory;

    /// <summary>The shipped content folder beside the program, or null when there is none (an SDK build).</summary>
    public static string? Content(string programFolder)
    {
        var folder = Path.Combine(programFolder, ContentFolder);
        return File.Exists(Path.Combine(folder, "files.txt")) ? folder : null;
    }

    /// <summary>The installation's server configuration; a player's own file beside the settings overrides it.</summary>
    public static string ServersConf(string programFolder) => Path.Combine(programFolder, Korvane.Configuration.ServerSettings.ConfigFileName);
}
