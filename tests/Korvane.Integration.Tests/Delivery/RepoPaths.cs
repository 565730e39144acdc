namespace Korvane.Integration.Tests.Delivery;

/// <summary>Where the repository and its build output are, found from the test's own folder.</summary>
internal static class RepoPaths
{
    public static string Root { get; } = Find();

    /// <summary>The client as `make test` builds it (the solution build comes first).</summary>
    public static string AppDll => Path.Combine(Root, "build", "bin", "Korvane.App", "Debug", "net10.0", "Korvane.App.dll");

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Korvane.sln"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }
}
