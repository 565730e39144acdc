using System.Security.Cryptography;
using Korvane.Pack;
using Korvane.Pack.Packing;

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
    /// The packaged folder's files as its manifest lists them, with the files of <paramref name="replace"/>
    /// put in (a path not yet listed is added).
    /// </summary>
    public OutputFolder ReadPackaged(IReadOnlyDictionary<string, byte[]> replace)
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
        foreach (var (path, bytes) in replace) files[path] = bytes;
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
        if (SameFolder(staged.Root, Data))
        {
            var inPlace = staged.Changes();
            staged.Write(keys, inPlace);
            return inPlace;
        }
        var mirror = new OutputFolder(Data);
        foreach (var (path, bytes) in staged.Files) mirror.Add(path, bytes);
        // each folder's files are compared with the pack once
        var changed = mirror.Changes();
        staged.Write(keys);
        mirror.Write(keys, changed);
        return changed;
    }

    private static bool SameFolder(string a, string b) =>
        string.Equals(Path.GetFullPath(a).TrimEnd('/'), Path.GetFullPath(b).TrimEnd('/'), StringComparison.Ordinal);

    private static bool Inside(string root, string full) =>
        Path.GetFullPath(full).StartsWith(root.TrimEnd('/') + "/", StringComparison.Ordinal);
}
