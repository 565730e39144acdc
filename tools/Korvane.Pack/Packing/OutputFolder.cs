using System.Security.Cryptography;

namespace Korvane.Pack.Packing;

/// <summary>
/// The packed content folder. A file is rewritten only when its bytes change, so unchanged inputs leave
/// the folder as it was; files of the previous pack that this one no longer makes are removed.
/// </summary>
public sealed class OutputFolder(string root)
{
    public const string ManifestFile = "files.txt";
    public const string SignatureFile = Korvane.Delivery.ManifestSignature.FileName;

    private readonly SortedDictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public string Root { get; } = Path.GetFullPath(root);

    /// <summary>Stages one file by its "/"-separated path under the root.</summary>
    public void Add(string relative, byte[] bytes)
    {
        if (relative is ManifestFile or SignatureFile) throw new PackException($"{relative} is written by the packer itself");
        if (!_files.TryAdd(relative, bytes)) throw new PackException($"two inputs both make the output file {relative}");
    }

    public IReadOnlyDictionary<string, byte[]> Files => _files;

    /// <summary>"path|md5|sha256" for every staged file, in ordinal path order, one line each.</summary>
    public byte[] Manifest()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var (path, bytes) in _files)
            sb.Append(path).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(bytes)))
                .Append('|').Append(Convert.ToHexStringLower(SHA256.HashData(bytes))).Append('\n');
        return System.Text.Encoding.UTF8.GetBytes(sb.ToString());
    }

    /// <summary>The files whose bytes differ from what the folder holds (missing ones included).</summary>
    public IReadOnlyList<string> Changes() => _files.Where(f => !InPlace(f.Key, f.Value)).Select(f => f.Key).ToList();

    /// <summary>
    /// Writes the folder; with keys, the manifest's detached signature goes beside it, else an old one is
    /// removed. With <paramref name="changed"/> (what <see cref="Changes"/> gave), only those files are
    /// written and the others are taken to be in place.
    /// </summary>
    public void Write(IReadOnlyList<ECDsa>? signingKeys = null, IReadOnlyCollection<string>? changed = null)
    {
        var previous = PreviousFiles();
        Directory.CreateDirectory(Root);
        if (changed is null)
            foreach (var (path, bytes) in _files) WriteIfChanged(path, bytes);
        else
            foreach (var path in changed) WriteFile(path, _files[path]);
        foreach (var stale in previous.Where(p => !_files.ContainsKey(p)))
        {
            var full = FullPath(stale);
            if (full is not null && File.Exists(full)) File.Delete(full);
        }
        // the manifest goes last, so a pack that stops half-way never looks complete
        var manifest = Manifest();
        WriteIfChanged(ManifestFile, manifest);
        var signature = Path.Combine(Root, SignatureFile);
        if (signingKeys is { Count: > 0 })
        {
            if (!StillSigned(signature, manifest, signingKeys))
                WriteIfChanged(SignatureFile, System.Text.Encoding.UTF8.GetBytes(Korvane.Delivery.ManifestSignature.Sign(manifest, signingKeys)));
        }
        else if (File.Exists(signature)) File.Delete(signature);
    }

    // signatures differ on every signing: one by the same keys over the same bytes is kept, so a pack of
    // unchanged inputs changes nothing
    private static bool StillSigned(string signature, byte[] manifest, IReadOnlyList<ECDsa> keys)
    {
        if (!File.Exists(signature)) return false;
        var bytes = File.ReadAllBytes(signature);
        var ids = System.Text.Encoding.UTF8.GetString(bytes).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split(' ') is { Length: 3 } f ? f[1] : "");
        if (!ids.SequenceEqual(keys.Select(Korvane.Delivery.ManifestSignature.KeyId))) return false;
        var trust = new Korvane.Delivery.ManifestTrust();
        foreach (var key in keys) trust.TryAdd(key.ExportSubjectPublicKeyInfoPem());
        return Korvane.Delivery.ManifestSignature.Check(manifest, bytes, trust) is null;
    }

    private List<string> PreviousFiles()
    {
        var manifest = Path.Combine(Root, ManifestFile);
        if (!File.Exists(manifest)) return [];
        return File.ReadAllLines(manifest).Select(l => l.Split('|')[0]).Where(p => p.Length > 0).ToList();
    }

    private void WriteIfChanged(string relative, byte[] bytes)
    {
        if (!InPlace(relative, bytes)) WriteFile(relative, bytes);
    }

    private bool InPlace(string relative, byte[] bytes)
    {
        var full = FullPath(relative) ?? throw new PackException($"output path {relative} leaves the output folder");
        return File.Exists(full) && new FileInfo(full).Length == bytes.Length && File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes);
    }

    private void WriteFile(string relative, byte[] bytes)
    {
        var full = FullPath(relative) ?? throw new PackException($"output path {relative} leaves the output folder");
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, full, overwrite: true);
    }

    // null for a path that would land outside the root (an old manifest is not trusted blindly)
    private string? FullPath(string relative)
    {
        var full = Path.GetFullPath(Path.Combine(Root, relative));
        return full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}
