/*
 * Checks RecordFiles.KeepNewest and RecordFiles.Touch against real files in a temporary folder
 * made for the test. The constructor puts the engine's data path inside that folder, and Write
 * plants files with set ages, so the order from newest to oldest is known. One test counts what is
 * deleted and what survives, the other passes folders and patterns that must be refused.
 */
using Korvane.Study;
using Korvane.Tests.Support;
using Korvane.Utilities;

namespace Korvane.Tests.Study;

/// <summary>What the scripts keep in the data folder for later (the score graphs) stays bounded: the newest kept, the rest deleted.</summary>
public sealed class GraphFilesTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("korvane-graphs-").FullName;
    private readonly HostEngine _host;

    public GraphFilesTests() => _host = new HostEngine(dataPath: Path.Combine(_root, "korvane_Data"));

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_root, true);
    }

    private static string Folder => Path.Combine(Util.DataPath, "study");

    private static string Write(string name, int minutesAgo)
    {
        Directory.CreateDirectory(Folder);
        var path = Path.Combine(Folder, name);
        File.WriteAllText(path, "1\n0\n0");
        // Set after the write, because writing stamps the file with the current time.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(-minutesAgo));
        return path;
    }

    [Fact]
    public void The_newest_are_kept_a_file_used_again_counts_as_new_and_other_files_are_left()
    {
        for (var i = 0; i < 6; i++) Write($"graph-{i}.txt", minutesAgo: 10 * i);
        var other = Write("notes.txt", minutesAgo: 100);
        // graph-5 is the oldest, but was just used
        Assert.True(RecordFiles.Touch(Path.Combine(Folder, "graph-5.txt")));
        Assert.False(RecordFiles.Touch(Path.Combine(Folder, "missing.txt")));

        // From newest to oldest the graphs are now 5, 0, 1, 2, 3, 4, so keeping 3 deletes graph-2
        // to graph-4, and the result is the number deleted. notes.txt is older still but does not
        // match the pattern.
        Assert.Equal(3, RecordFiles.KeepNewest(Folder + "/", "graph-*.txt", 3));
        Assert.Equal(["graph-0.txt", "graph-1.txt", "graph-5.txt", "notes.txt"],
            Directory.GetFiles(Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.True(File.Exists(other));
        Assert.Equal(0, RecordFiles.KeepNewest(Folder, "graph-*.txt", 3));
        // A folder that does not exist has nothing to delete and is no error.
        Assert.Equal(0, RecordFiles.KeepNewest(Path.Combine(Util.DataPath, "none"), "graph-*.txt", 3));
    }

    [Fact]
    public void Only_folders_inside_the_data_folder_are_pruned_and_never_through_a_link()
    {
        var outside = Directory.CreateDirectory(Path.Combine(_root, "outside")).FullName;
        File.WriteAllText(Path.Combine(outside, "graph-1.txt"), "");
        Directory.CreateDirectory(Util.DataPath);
        Directory.CreateSymbolicLink(Path.Combine(Util.DataPath, "linked"), outside);
        // The keep count is 0, so a call that got through would delete the file outside. The last
        // two cases name an allowed folder and are refused for their pattern.
        foreach (var (folder, pattern) in new[]
                 {
                     (outside, "graph-*.txt"),
                     (Path.Combine(Util.DataPath, "..", "outside"), "graph-*.txt"),
                     (Path.Combine(Util.DataPath, "linked"), "graph-*.txt"),
                     (Folder, "../outside/graph-*.txt"),
                     (Folder, ""),
                 })
            Assert.Throws<ArgumentException>(() => RecordFiles.KeepNewest(folder, pattern, 0));
        Assert.True(File.Exists(Path.Combine(outside, "graph-1.txt")));
    }
}
