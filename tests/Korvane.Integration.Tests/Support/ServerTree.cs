using System.Security.Cryptography;
using System.Text;
using Korvane.Delivery;

namespace Korvane.Integration.Tests.Support;

/// <summary>A download server's copy of the content that a test changes: files, package number, manifest lines.</summary>
internal sealed class ServerTree(string root)
{
    public string Root { get; } = root;

    public string ManifestPath => Path.Combine(Root, "files.txt");

    public List<string> ManifestLines() => [.. File.ReadAllLines(ManifestPath)];

    /// <summary>Replaces a file's bytes and its manifest line (path|md5|sha256), adding the line when it is new.</summary>
    public void Put(string path, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        var line = path + "|" + Convert.ToHexStringLower(MD5.HashData(bytes)) + "|" + Convert.ToHexStringLower(SHA256.HashData(bytes));
        var lines = ManifestLines();
        var at = lines.FindIndex(l => l.StartsWith(path + "|", StringComparison.Ordinal));
        if (at >= 0) lines[at] = line;
        else lines.Add(line);
        WriteManifest(lines);
    }

    public void SetPackage(string number) => Put("package.txt", number + "\n");

    public void WriteManifest(IEnumerable<string> lines, string lineEnd = "\n")
    {
        File.WriteAllText(ManifestPath, string.Join(lineEnd, lines) + lineEnd);
        if (SignedBy.Count > 0) Sign(SignedBy.ToArray());
    }

    /// <summary>The keys that sign every manifest this tree writes from now on.</summary>
    public List<ECDsa> SignedBy { get; } = [];

    public string SignaturePath => System.IO.Path.Combine(Root, Korvane.Delivery.ManifestSignature.FileName);

    /// <summary>Writes the manifest's detached signature by these keys.</summary>
    public void Sign(params ECDsa[] keys) =>
        File.WriteAllText(SignaturePath, Korvane.Delivery.ManifestSignature.Sign(File.ReadAllBytes(ManifestPath), keys));
}
