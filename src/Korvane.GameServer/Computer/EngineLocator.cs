namespace Korvane.GameServer.Computer;

/// <summary>Finds GNU Go: on the PATH, else where the Debian package puts it.</summary>
public static class EngineLocator
{
    public const string DebianPath = "/usr/games/gnugo";

    public static string? Find()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, "gnugo");
            if (File.Exists(candidate)) return candidate;
        }
        return File.Exists(DebianPath) ? DebianPath : null;
    }
}
