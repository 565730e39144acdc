using System.Text;

namespace Korvane.Delivery;

/// <summary>
/// One line of a manifest: the line without surrounding white space, its path as written and trimmed, its
/// content digest (the second field, trimmed; empty when the line has none) and its SHA-256 when it has one.
/// </summary>
public sealed record ManifestEntry(string Line, string RawPath, string Path, byte[]? Sha256)
{
    public string Digest
    {
        get
        {
            var fields = Line.Split('|');
            return fields.Length > 1 ? fields[1].Trim() : "";
        }
    }
}

/// <summary>
/// A manifest as the host takes it in: a leading byte-order mark dropped, lines ending with CR, LF or CR LF,
/// each taken without surrounding white space, empty lines and lines without a path left out. The bytes
/// are kept as they came (the data folder stores them so, beside their signature). A line is "path|digest|sha256": the host reads the SHA-256 from the third field and nothing else
/// after the path. A manifest that names one path twice is refused, and so is one with a line that has no
/// usable SHA-256 while signed content is required.
/// </summary>
public sealed class ManifestReading
{
    private ManifestReading(byte[] bytes, IReadOnlyList<ManifestEntry> entries, string? error)
    {
        Bytes = bytes;
        Entries = entries;
        Error = error;
    }

    /// <summary>The manifest's bytes as received.</summary>
    public byte[] Bytes { get; }

    public IReadOnlyList<ManifestEntry> Entries { get; }

    /// <summary>Why the manifest is refused, naming the line's path; null when it is usable.</summary>
    public string? Error { get; }

    public static ManifestReading Read(byte[] bytes, bool hashesRequired) => Read(bytes, hashesRequired, lenient: false);

    /// <summary>
    /// The data folder's own manifest, read to compare with a new one: nothing refused (a path listed twice
    /// keeps its last line), so whatever an earlier version or a hand left there still tells what is current.
    /// </summary>
    public static ManifestReading ReadLenient(byte[] bytes) => Read(bytes, hashesRequired: false, lenient: true);

    private static ManifestReading Read(byte[] bytes, bool hashesRequired, bool lenient)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var entries = new List<ManifestEntry>();
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        var text = Encoding.UTF8.GetString(bytes);
        if (text.StartsWith('\uFEFF')) text = text[1..];
        foreach (var raw in text.Split(s_lineEnds, StringSplitOptions.None))
        {
            var line = raw.Trim();
            if (line.Length == 0) continue;
            var rawPath = ManifestPath.PathOf(raw);
            var path = rawPath.Trim();
            if (path.Length == 0) continue;
            var sha = Sha256Of(line);
            var entry = new ManifestEntry(line, rawPath, path, sha);
            if (seen.TryGetValue(path, out var at))
            {
                if (!lenient) return new ManifestReading(bytes, [], "the manifest lists " + path + " more than once");
                entries[at] = entry;
                continue;
            }
            if (sha is null && hashesRequired) return new ManifestReading(bytes, [], "the manifest line of " + path + " has no SHA-256");
            seen[path] = entries.Count;
            entries.Add(entry);
        }
        return new ManifestReading(bytes, entries, null);
    }

    private static readonly string[] s_lineEnds = ["\r\n", "\r", "\n"];

    private static byte[]? Sha256Of(string line)
    {
        var fields = line.Split('|');
        if (fields.Length < 3) return null;
        var hex = fields[2].Trim();
        if (hex.Length != 64 || !hex.All(char.IsAsciiHexDigit)) return null;
        return Convert.FromHexString(hex);
    }
}
