/*
 * Locates the content folder once, on first use, by looking for Korvane.sln in the test binaries'
 * directory and then in each parent.
 */
namespace Korvane.Content.Tests.Support;

/// <summary>The repository's content folder, found by walking up from the test binaries.</summary>
public static class ContentFolder
{
    public static string Root { get; } = Find();

    public static string Tests => Path.Combine(Root, "tests");

    private static string Find()
    {
        // Parent is null above the file system root, which ends the search and leads to the
        // exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Korvane.sln"))) return Path.Combine(dir.FullName, "content");
        }
        throw new DirectoryNotFoundException("no Korvane.sln above " + AppContext.BaseDirectory);
    }
}
