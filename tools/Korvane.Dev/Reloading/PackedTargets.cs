using System.Security.Cryptography;
using Korvane.Pack;

namespace Korvane.Dev.Reloading;

/// <summary>
/// The two copies of the packed content a running client reads: the packaged folder (what the
/// development server serves and a first launch extracts) and the data folder (what the client opens).
/// Both are written through the packer's output folder, so only files whose bytes changed are written,
/// files.txt last and, with signing keys, its signature beside it.
/// </summary>
public sealed class PackedTargets(string packaged, string data, IReadOnlyList<ECDsa>? keys = null)
{
    public string Packaged { get; } = Path.TrimEndingDirectorySeparator(Path.GetFullPath(packaged));

    public string Data { get; } = Path.TrimEndingDirectorySeparator(Path.GetFullPath(data));

    /// <summary>
    /// The packaged folder's files as its manifest lists them, with <paramref name="replace"/> put in
    /// (a path not yet listed is added).
    /// </summary>
    public OutputFolder ReadPackaged(string replace, byte[] bytes)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var manifest = Path.Combine(Packaged, OutputFolder.ManifestFile);
        if (File.Exists(manifest))
        {
            foreach (var line in File.ReadAllLines(manifest))
            {
                var path = Korvane.Delivery.ManifestPath.PathOf(line);
                var full = Path.Combine(Packaged, path);
                if (path.Length > 0 && Inside(Packaged, full) && File.Exists(full)) files[path] = File.ReadAllBytes(full);
            }
        }
        files[replace] = bytes;
        var output = new OutputFolder(Packaged);
        foreach (var (path, content) in files) output.Add(path, content);
        return output;
    }

    /// <summary>
    /// Writes a staged pack (rooted at the packaged folder) into both folders. Returns the paths whose
    /// bytes differ from what the data folder held, the files the running client must take in again.
    /// </summary>
    public IReadOnlyList<string> Write(OutputFolder staged)
    {
        ArgumentNullException.ThrowIfNull(staged);
        var changed = staged.Files.Where(f => !SameBytes(Path.Combine(Data, f.Key), f.Value)).Select(f => f.Key).ToList();
        staged.Write(keys);
        if (!SameFolder(staged.Root, Data))
        {
            var mirror = new OutputFolder(Data);
            foreach (var (path, bytes) in staged.Files) mirror.Add(path, bytes);
            mirror.Write(keys);
        }
        return changed;
    }

    private static bool SameBytes(string file, byte[] bytes) =>
        File.Exists(file) && new FileInfo(file).Length == bytes.Length && File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes);

    private static bool SameFolder(string a, string b) =>
        string.Equals(Path.GetFullPath(a).TrimEnd('/'), Path.GetFullPath(b).TrimEnd('/'), StringComparison.Ordinal);

    private static bool Inside(string root, string full) =>
        Path.GetFullPath(full).StartsWith(root.TrimEnd('/') + "/", StringComparison.Ordinal);
}
