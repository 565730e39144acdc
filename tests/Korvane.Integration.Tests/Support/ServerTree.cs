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

    /// <summary>Replaces a file's bytes and its manifest line (path|digest), adding the line when it is new.</summary>
    public void Put(string path, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        var line = path + "|" + Convert.ToHexStringLower(MD5.HashData(bytes));
        var lines = ManifestLines();
        var at = lines.FindIndex(l => l.StartsWith(path + "|", StringComparison.Ordinal));
        if (at >= 0) lines[at] = line;
        else lines.Add(line);
        WriteManifest(lines);
    }

    public void SetPackage(string number) => Put("package.txt", number + "\n");

    public void WriteManifest(IEnumerable<string> lines, string lineEnd = "\n") =>
        File.WriteAllText(ManifestPath, string.Join(lineEnd, lines) + lineEnd);
}
