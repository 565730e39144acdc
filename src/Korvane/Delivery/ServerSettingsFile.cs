using Brenmark;
using Korvane.Framework;

namespace Korvane.Delivery;

/// <summary>
/// Reads the server configuration file: one "Key=Value" per line, blank lines and lines starting with
/// "#" skipped. A missing file is no error; an unreadable one is logged and treated as empty.
/// </summary>
internal static class ServerSettingsFile
{
    public static IReadOnlyDictionary<string, string> Read(string? path)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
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
            values[line[..eq].Trim()] = line[(eq + 1)..].Trim();
        }
        return values;
    }
}
