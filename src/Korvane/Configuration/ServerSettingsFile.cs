using Brenmark.Logging;
using Korvane.Framework;

namespace Korvane.Configuration;

/// <summary>
/// Reads the server configuration file: one "Key=Value" per line, blank lines and lines starting with
/// "#" skipped. A missing file is no error; an unreadable one is logged and treated as empty.
/// </summary>
internal static class ServerSettingsFile
{
    public static IReadOnlyDictionary<string, string> Read(string? path)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in Lines(path)) values[key] = value;
        return values;
    }

    /// <summary>Every value of a key that may be given on several lines, in file order.</summary>
    public static IReadOnlyList<string> All(string? path, string key) =>
        Lines(path).Where(l => l.Key == key).Select(l => l.Value).ToList();

    private static List<(string Key, string Value)> Lines(string? path)
    {
        var values = new List<(string Key, string Value)>();
        if (path is null || !File.Exists(path)) return values;
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("server settings file unreadable: " + path + " " + e.Message);
            return values;
        }
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var eq = line.IndexOf('=');
            if (eq <= 0) continue;
            values.Add((line[..eq].Trim(), line[(eq + 1)..].Trim()));
        }
        return values;
    }
}
