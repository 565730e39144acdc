using System.Text;
using Korvane.Pack.Packing;

namespace Korvane.Pack.Deploy;

/// <summary>
/// Turns a packed content folder into a tree any static web server or CDN can hold, plus an nginx server
/// block for it:
/// <code>
/// www/update/index.html            "1": a static host without query logic always lets the client compare manifests
/// www/download/cdn.txt             "cdnok": the CDN probe, for a CDN that mirrors www/download/
/// www/download/&lt;platform&gt;/...      every file of the packed folder (files.txt and whatever lies beside it)
/// nginx/korvane.conf               the server block: /update/ answers the version query, /download/ and /cdn/ serve the tree
/// </code>
/// The tree is written beside the target and swapped in at the end, so a server never sees half of it.
/// </summary>
public static class DeployTree
{
    public const string ConfigFile = "nginx/korvane.conf";

    /// <summary>Writes the tree for <paramref name="packed"/> into <paramref name="target"/>, replacing what was there.</summary>
    public static DeployResult Write(string packed, string target, DeployOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        packed = Path.GetFullPath(packed);
        target = Path.GetFullPath(target).TrimEnd(Path.DirectorySeparatorChar);
        if (!File.Exists(Path.Combine(packed, OutputFolder.ManifestFile)))
            throw new PackException($"{packed}: not a packed content folder (no {OutputFolder.ManifestFile})");
        var package = PackageNumber(packed);
        foreach (var p in options.PlatformsOrDefault)
            if (p.Length == 0 || !p.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c)))
                throw new PackException($"platform folder \"{p}\" must be lower-case letters and digits");
        if ((options.TlsCertificate is null) != (options.TlsKey is null))
            throw new PackException("a certificate needs its key and a key its certificate");
        if (target.StartsWith(packed + Path.DirectorySeparatorChar, StringComparison.Ordinal) || target == packed)
            throw new PackException($"{target}: the deploy tree cannot live inside the packed folder");

        // the server block first: options nginx would misread stop the write before anything is touched
        var config = NginxConfig.Render(options, options.Root ?? Path.Combine(target, "www"), package);
        var staging = target + ".new";
        if (Directory.Exists(staging)) Directory.Delete(staging, true);
        var www = Path.Combine(staging, "www");
        WriteText(Path.Combine(www, "update", "index.html"), "1");
        WriteText(Path.Combine(www, "download", "cdn.txt"), "cdnok");
        foreach (var platform in options.PlatformsOrDefault) CopyTree(packed, Path.Combine(www, "download", platform));
        WriteText(Path.Combine(staging, ConfigFile), config);

        var old = target + ".old";
        if (Directory.Exists(old)) Directory.Delete(old, true);
        if (Directory.Exists(target)) Directory.Move(target, old);
        Directory.Move(staging, target);
        if (Directory.Exists(old)) Directory.Delete(old, true);
        return new DeployResult(target, package, Path.Combine(target, ConfigFile));
    }

    /// <summary>The packed content's package number: the first line of its package.txt.</summary>
    public static string PackageNumber(string packed)
    {
        var file = Path.Combine(packed, "package.txt");
        if (!File.Exists(file)) throw new PackException($"{file}: missing");
        var first = File.ReadLines(file).FirstOrDefault()?.Trim() ?? "";
        if (first.Length == 0 || !first.All(c => char.IsAsciiDigit(c) || c == '.'))
            throw new PackException($"{file}: the first line must be a package number, not \"{first}\"");
        return first;
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(from, file);
            // a write of the packer that was cut short is not content
            if (relative.EndsWith(".tmp", StringComparison.Ordinal)) continue;
            var dest = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(file, dest);
        }
    }

    private static void WriteText(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text, new UTF8Encoding(false));
    }
}

/// <summary>Where a deploy tree was written, for which package, and its nginx server block.</summary>
public sealed record DeployResult(string Root, string Package, string NginxConfig)
{
    public string Www => Path.Combine(Root, "www");
}
