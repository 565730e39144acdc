using System.Text;

namespace Korvane.Delivery;

/// <summary>One line of a manifest: the line without surrounding white space, its path as written and trimmed, and its SHA-256 when it has one.</summary>
public sealed record ManifestEntry(string Line, string RawPath, string Path, byte[]? Sha256);

/// <summary>
/// A manifest as the host takes it in: lines split at line feeds, each compared without surrounding white
/// space (so a carriage return never reaches the local copy), empty lines and lines without a path left
/// out. A line is "path|digest|sha256": the host reads the SHA-256 from the third field and nothing else
/// after the path. A manifest that names one path twice is refused, and so is one with a line that has no
/// usable SHA-256 while signed content is required.
/// </summary>
public sealed class ManifestReading
{
    private ManifestReading(IReadOnlyList<ManifestEntry> entries, string? error)
    {
        Entries = entries;
        Error = error;
    }

    public IReadOnlyList<ManifestEntry> Entries { get; }

    /// <summary>Why the manifest is refused, naming the line's path; null when it is usable.</summary>
    public string? Error { get; }

    public static ManifestReading Read(byte[] bytes, bool hashesRequired)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var entries = new List<ManifestEntry>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var raw in Encoding.UTF8.GetString(bytes).Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0) continue;
            var rawPath = ManifestPath.PathOf(raw);
            var path = rawPath.Trim();
            if (path.Length == 0) continue;
            if (!seen.Add(path)) return new ManifestReading([], "the manifest lists " + path + " more than once");
            var sha = Sha256Of(line);
            if (sha is null && hashesRequired) return new ManifestReading([], "the manifest line of " + path + " has no SHA-256");
            entries.Add(new ManifestEntry(line, rawPath, path, sha));
        }
        return new ManifestReading(entries, null);
    }

    /// <summary>The manifest as the data folder keeps it: the lines, trimmed, each ending with a line feed.</summary>
    public byte[] LocalText()
    {
        var text = new StringBuilder();
        foreach (var e in Entries) text.Append(e.Line).Append('\n');
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    private static byte[]? Sha256Of(string line)
    {
        var fields = line.Split('|');
        if (fields.Length < 3) return null;
        var hex = fields[2].Trim();
        if (hex.Length != 64 || !hex.All(char.IsAsciiHexDigit)) return null;
        return Convert.FromHexString(hex);
    }
}
