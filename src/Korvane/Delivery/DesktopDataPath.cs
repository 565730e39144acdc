namespace Korvane.Delivery;

/// <summary>
/// The engine application data path of the desktop player when the command line names none: a per-user
/// writable folder (on Linux the XDG data folder, usually ~/.local/share) + "/korvane_Data". The data
/// folder then is its sibling ".../korvane/".
/// </summary>
public static class DesktopDataPath
{
    public const string FolderName = "korvane_Data";

    public static string Default() => Under(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
        Environment.SpecialFolderOption.DoNotVerify));

    /// <summary>The data path below a given per-user folder; with no such folder, below the current directory.</summary>
    public static string Under(string userDataFolder)
    {
        var root = string.IsNullOrEmpty(userDataFolder) ? Environment.CurrentDirectory : userDataFolder;
        return root.Replace('\\', '/').TrimEnd('/') + "/" + FolderName;
    }
}
