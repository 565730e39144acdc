using Korvane.Pack;
using Korvane.Pack.Packing;
using Korvane.Pack.Templates;

namespace Korvane.Integration.Tests.Support;

/// <summary>The repository's sample content, packed once per test run; each test copies what it needs.</summary>
internal static class PackedContent
{
    private static readonly Lazy<string> s_packed = new(Pack);

    public static string Folder => s_packed.Value;

    /// <summary>The repository's content folder, as its authors edit it.</summary>
    public static string RepositoryContent => ContentFolder();

    /// <summary>A fresh copy of the packed content in <paramref name="target"/>.</summary>
    public static string CopyTo(string target)
    {
        CopyTree(Folder, target);
        return target;
    }

    public static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }

    private static string Pack()
    {
        var output = Path.Combine(Path.GetTempPath(), "korvane-packed-" + Guid.NewGuid().ToString("N"));
        new ContentPacker(PackComponents.Registry()).Pack(ContentFolder(), output);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(output, true); }
            catch (IOException) { }
        };
        return output;
    }

    private static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            // the repository root (build/ holds a packed "content" folder too)
            if (File.Exists(Path.Combine(dir.FullName, "Korvane.sln")) && File.Exists(Path.Combine(dir.FullName, "content", "package.txt")))
                return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("content folder not found");
    }
}
