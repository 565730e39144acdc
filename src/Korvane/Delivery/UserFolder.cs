namespace Korvane.Delivery;

/// <summary>The data folder and what an extraction makes in its place are for the user alone (0700).</summary>
internal static class UserFolder
{
    public static void Create(string folder)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
