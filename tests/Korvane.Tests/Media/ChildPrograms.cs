namespace Korvane.Tests.Media;

/// <summary>
/// The ffmpeg and ffprobe runs this test process has started that are still alive (Linux /proc), counting
/// only those whose command line holds one of <paramref name="marks"/> (what the calling test alone passes
/// them: its own folder or source), since other tests run theirs at the same time.
/// </summary>
internal static class ChildPrograms
{
    public static int Running(params string[] marks)
    {
        var self = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var n = 0;
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            string stat;
            try { stat = File.ReadAllText(Path.Combine(dir, "stat")); }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            // pid (comm) state ppid ...
            var close = stat.LastIndexOf(')');
            if (close < 0) continue;
            var comm = stat[(stat.IndexOf('(') + 1)..close];
            var rest = stat[(close + 2)..].Split(' ');
            if (rest.Length > 1 && rest[1] == self && rest[0] != "Z" && (comm is "ffmpeg" or "ffprobe") && Holds(dir, marks)) n++;
        }
        return n;
    }

    private static bool Holds(string dir, string[] marks)
    {
        string commandLine;
        try { commandLine = File.ReadAllText(Path.Combine(dir, "cmdline")); }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
        return marks.Any(m => commandLine.Contains(m, StringComparison.Ordinal));
    }
}
