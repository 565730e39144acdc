/*
 * Checks how an extraction is built beside the data folder and swapped in once it is complete.
 * Prepare makes a work folder holding a marker file, the caller fills it, and Complete puts it in
 * the place of the data folder. The marker lets a later Prepare recognize and clear leftovers,
 * while a folder without it is refused. If the packaged content lies inside the data folder, the
 * work is done in place instead.
 */
using Korvane.Delivery;

namespace Korvane.Tests.Delivery;

public sealed class ExtractionFolderTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("korvane-extract-");

    public void Dispose() => _dir.Delete(true);

    /// <summary>
    /// The trailing slash matters: tests append relative names directly, and Work is compared with
    /// this exact text.
    /// </summary>
    private string Data => Path.Combine(_dir.FullName, "data") + "/";

    private string Packaged => Path.Combine(_dir.FullName, "packaged");

    [Fact]
    public void The_new_folder_replaces_the_data_folder_only_when_it_is_complete()
    {
        Directory.CreateDirectory(Data + "lua");
        File.WriteAllText(Data + "lua/Old.lua", "old");
        var folder = new ExtractionFolder(Data, Packaged);
        Assert.False(folder.InPlace);

        folder.Prepare();
        File.WriteAllText(folder.Work + "files.txt", "new");
        Assert.Equal("old", File.ReadAllText(Data + "lua/Old.lua"));

        folder.Complete();
        Assert.Equal("new", File.ReadAllText(Data + "files.txt"));
        Assert.False(File.Exists(Data + "lua/Old.lua"));
        // Neither the work folder nor the old data folder set aside during the swap may remain.
        Assert.Equal(["data"], _dir.GetDirectories().Select(d => d.Name));
    }

    [Fact]
    public void What_an_interrupted_extraction_left_is_cleared_but_a_stranger_of_the_same_name_is_not_touched()
    {
        var first = new ExtractionFolder(Data, Packaged);
        first.Prepare();
        File.WriteAllText(first.Work + "half.lua", "half");
        Directory.CreateDirectory(_dir.FullName + "/data.replaced");
        // An empty marker is enough here, so it is the file's presence that counts and not its
        // text.
        File.WriteAllBytes(_dir.FullName + "/data.replaced/" + ExtractionFolder.MarkerName, []);

        var again = new ExtractionFolder(Data, Packaged);
        again.Prepare();
        Assert.False(File.Exists(again.Work + "half.lua"));
        Assert.False(Directory.Exists(_dir.FullName + "/data.replaced"));

        // Made again without the marker, the folder now looks like one that somebody else put
        // there.
        Directory.Delete(again.Work, true);
        Directory.CreateDirectory(again.Work);
        File.WriteAllText(again.Work + "mine.txt", "user's");
        var error = Assert.Throws<IOException>(() => new ExtractionFolder(Data, Packaged).Prepare());
        Assert.Contains("was not made by an extraction", error.Message, StringComparison.Ordinal);
        Assert.Equal("user's", File.ReadAllText(again.Work + "mine.txt"));
    }

    [Fact]
    public void A_removal_cut_off_at_any_point_leaves_a_folder_the_next_extraction_still_knows_and_clears()
    {
        string[] entries = ["files.txt", "lua/Main.lua", "lua/Logic/Game.lua", "package.txt", "ui/ui"];
        foreach (var name in new[] { "data.extracting", "data.replaced" })
        {
            // There are five files besides the marker, so cuts 0 to 4 stop partway and 5 runs to
            // the end.
            for (var cut = 0; cut <= 5; cut++)
            {
                var folder = Path.Combine(_dir.FullName, name);
                foreach (var entry in entries)
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(folder, entry))!);
                    File.WriteAllText(Path.Combine(folder, entry), entry);
                }
                File.WriteAllText(Path.Combine(folder, ExtractionFolder.MarkerName), ExtractionFolder.MarkerText);

                ExtractionFolder.Remove(folder, cut);
                // The marker has to be the last file to go: if it went earlier, a cut after that
                // point would leave a folder that the next Prepare refuses.
                Assert.True(cut == 5 ? !Directory.Exists(folder) : File.Exists(Path.Combine(folder, ExtractionFolder.MarkerName)), $"{name}, cut after {cut}");

                var next = new ExtractionFolder(Data, Packaged);
                next.Prepare();
                Assert.Equal([ExtractionFolder.MarkerName], Directory.GetFileSystemEntries(next.Work).Select(Path.GetFileName));
                Assert.False(Directory.Exists(Path.Combine(_dir.FullName, "data.replaced")));
                // Each round must start without leftovers from the one before.
                Directory.Delete(next.Work, true);
            }
        }
    }

    [Fact]
    public void Packaged_content_inside_the_data_folder_keeps_the_data_folder_where_it_is()
    {
        var packaged = Data + "StreamingAssets";
        Directory.CreateDirectory(packaged);
        File.WriteAllText(packaged + "/files.txt", "packaged");

        var folder = new ExtractionFolder(Data, packaged);
        Assert.True(folder.InPlace);
        Assert.Equal(Data, folder.Work);
        folder.Prepare();
        folder.Complete();
        // Clearing or swapping the data folder here would take the packaged source with it, so
        // both steps have to leave its content alone.
        Assert.Equal("packaged", File.ReadAllText(packaged + "/files.txt"));
        Assert.Equal(["data"], _dir.GetDirectories().Select(d => d.Name));
    }
}
