/*
 * Checks that an update staged under the data folder reaches the live files as a unit, even if the
 * commit is interrupted. Staged files are written first, Commit moves them into place with the
 * manifest last, and Finish on a later launch completes what a journal still lists. Versions are
 * told apart by the first two characters of each file. Further tests cover the reuse of staged
 * files by hash, journal targets outside the folder and symbolic links on the way.
 */
using System.Security.Cryptography;
using System.Text;
using Korvane.Delivery;

namespace Korvane.Tests.Delivery;

/// <summary>A data folder at version 1 with an update to version 2 staged beside it.</summary>
public sealed class UpdateStagingTests : IDisposable
{
    /// <summary>
    /// The order counts: version.txt and package.txt come last, so the commit reaches them after
    /// the content files. Added.lua exists only in version 2 and is left out wherever version 1 is
    /// set up.
    /// </summary>
    private static readonly string[] s_changed = ["lua/Logic/Game.lua", "ui/loadingwin.assetpak", "lua/New/Added.lua", "version.txt", "package.txt"];
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("korvane-staging-");

    /// <summary>
    /// Ends with a slash because relative paths are appended to it directly.
    /// </summary>
    private string Data => _dir.FullName + "/";

    public UpdateStagingTests()
    {
        // lua/Main.lua is not part of the update and serves as a control that has to stay at v1.
        foreach (var path in s_changed.Where(p => !p.Contains("New", StringComparison.Ordinal)).Append("lua/Main.lua")) Write(Data + path, "v1 " + path);
        File.WriteAllText(Data + "files.txt", "manifest v1\n");
    }

    public void Dispose() => _dir.Delete(true);

    private static void Write(string file, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    private UpdateStaging Staged()
    {
        var staging = new UpdateStaging(Data);
        foreach (var path in s_changed) Write(staging.StagedPath(path), "v2 " + path);
        return staging;
    }

    private string Version(string path) => File.Exists(Data + path) ? File.ReadAllText(Data + path)[..2] : "none";

    [Fact]
    public void Staged_files_change_nothing_until_the_commit_and_then_all_of_it()
    {
        var staging = Staged();
        Assert.All(s_changed.Where(p => !p.Contains("New", StringComparison.Ordinal)), p => Assert.Equal("v1", Version(p)));
        // Staged files alone are no pending commit, so Finish has nothing to do and reports false.
        Assert.False(staging.Finish());
        Assert.Equal("manifest v1\n", File.ReadAllText(Data + "files.txt"));

        staging.Commit(s_changed, Encoding.UTF8.GetBytes("manifest v2\n"));
        Assert.All(s_changed, p => Assert.Equal("v2", Version(p)));
        Assert.Equal("v1", Version("lua/Main.lua"));
        Assert.Equal("manifest v2\n", File.ReadAllText(Data + "files.txt"));
        Assert.False(Directory.Exists(staging.Root));
    }

    [Fact]
    public void A_commit_cut_off_after_any_number_of_moves_is_finished_by_the_next_launch()
    {
        // Five files and the manifest make six moves, so cut runs from 0, nothing moved, to 6,
        // everything moved.
        for (var cut = 0; cut <= s_changed.Length + 1; cut++)
        {
            // The previous pass left version 2 behind, so the old files and manifest are written
            // back first. Added.lua is not removed and is therefore absent only in the first pass.
            foreach (var path in s_changed.Where(p => !p.Contains("New", StringComparison.Ordinal))) Write(Data + path, "v1 " + path);
            File.WriteAllText(Data + "files.txt", "manifest v1\n");
            Staged().Commit(s_changed, Encoding.UTF8.GetBytes("manifest v2\n"), cut);

            // what a kill leaves: the manifest moves last, after the package and version files
            var manifestMoved = File.ReadAllText(Data + "files.txt") == "manifest v2\n";
            Assert.Equal(cut > s_changed.Length, manifestMoved);
            // With cut at 3 only the first three files have moved, and package.txt, fifth in the
            // list, is still old.
            if (cut <= s_changed.Length - 2) Assert.Equal("v1", Version("package.txt"));

            // A new instance knows only what is on disk, as a new process would.
            var next = new UpdateStaging(Data);
            // True means that Finish had moves left to complete. At cut 6 all had been made, so it
            // returns false, yet the staging folder must be gone as well.
            Assert.Equal(cut <= s_changed.Length, next.Finish());
            Assert.All(s_changed, p => Assert.Equal("v2", Version(p)));
            Assert.Equal("manifest v2\n", File.ReadAllText(Data + "files.txt"));
            Assert.False(Directory.Exists(next.Root));
            Assert.False(next.Finish());
        }
    }

    [Fact]
    public void Staged_files_of_an_unfinished_update_are_kept_only_when_they_match_the_new_line()
    {
        var staging = Staged();
        var good = SHA256.HashData(Encoding.UTF8.GetBytes("v2 lua/Logic/Game.lua"));
        Assert.True(staging.HasVerified("lua/Logic/Game.lua", good));
        Assert.False(staging.HasVerified("version.txt", good));
        // A staged file that fails its hash is deleted by the check itself, so it cannot be taken
        // up later.
        Assert.False(File.Exists(staging.StagedPath("version.txt")));
        // a line without a SHA-256 cannot vouch for what is staged
        Assert.False(staging.HasVerified("package.txt", null));
        Assert.False(staging.HasVerified("lua/Not/There.lua", good));
    }

    [Fact]
    public void A_journal_that_points_outside_the_data_folder_moves_nothing_there()
    {
        var outside = Path.Combine(_dir.FullName, "..", "korvane-outside-" + Guid.NewGuid().ToString("N"));
        var staging = Staged();
        // Each journal line is source|target, relative to the data folder. Both lines name the
        // same source: the first target climbs out and is skipped, which leaves the file in place
        // for the second.
        File.WriteAllText(staging.JournalPath, $".update/files/version.txt|../{Path.GetFileName(outside)}\n.update/files/version.txt|version.txt\n");
        Assert.True(staging.Finish());
        Assert.False(File.Exists(outside));
        Assert.Equal("v2", Version("version.txt"));
        // Only a first segment of .update counts as the updater's own, in either letter case; the
        // same name deeper in a path does not.
        Assert.True(UpdateStaging.IsItsOwn(".update/journal.txt"));
        Assert.True(UpdateStaging.IsItsOwn(".UPDATE/files/x"));
        Assert.False(UpdateStaging.IsItsOwn("lua/.update"));
    }

    [Theory]
    [InlineData("lua/Logic", true)]   // a folder on the way
    [InlineData("lua/Logic/Game.lua", false)] // the file itself
    public void A_link_planted_on_the_way_is_replaced_by_a_real_folder_or_file_and_what_it_points_at_is_untouched(string planted, bool folder)
    {
        var outside = Directory.CreateTempSubdirectory("korvane-outside-").FullName;
        try
        {
            var target = Path.Combine(outside, "target");
            if (folder)
            {
                Directory.CreateDirectory(target);
                // The linked folder gets its own Game.lua, so a commit that wrote through the link
                // would visibly change it.
                File.WriteAllText(Path.Combine(target, "Game.lua"), "outside");
                // The real folder has to go before a link can take its name.
                Directory.Delete(Data + planted, recursive: true);
                Directory.CreateSymbolicLink(Data + planted, target);
            }
            else
            {
                File.WriteAllText(target, "outside");
                File.Delete(Data + planted);
                File.CreateSymbolicLink(Data + planted, target);
            }
            var staging = Staged();
            staging.Commit(s_changed, Encoding.UTF8.GetBytes("manifest v2\n"));

            Assert.Equal("v2", Version("lua/Logic/Game.lua"));
            Assert.False(RealFolders.IsLink(Data + planted));
            Assert.True(RealFolders.IsRealFile(Data, "lua/Logic/Game.lua"));
            Assert.Equal("outside", File.ReadAllText(folder ? Path.Combine(target, "Game.lua") : target));
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }

    [Fact]
    public void A_staging_folder_that_is_a_link_is_removed_and_the_update_stages_into_a_real_one()
    {
        var outside = Directory.CreateTempSubdirectory("korvane-outside-").FullName;
        try
        {
            var staging = new UpdateStaging(Data);
            File.WriteAllText(Path.Combine(outside, "journal.txt"), ".update/files/x|lua/Main.lua\n");
            // Root ends with a slash; trimming it names the link itself and not the folder behind
            // it.
            Directory.CreateSymbolicLink(staging.Root.TrimEnd('/'), outside);
            // a launch neither follows its journal nor stops on it
            Assert.False(staging.Finish());
            Assert.False(Directory.Exists(staging.Root));
            Assert.Equal("v1", Version("lua/Main.lua"));

            // Finish removed the first link, so it is planted again to test the staging path
            // separately.
            Directory.CreateSymbolicLink(staging.Root.TrimEnd('/'), outside);
            // Returns a path whose parent folders already exist as real ones, so the write below
            // needs no set-up.
            var file = staging.PrepareStaged("lua/Logic/Game.lua");
            Assert.False(RealFolders.IsLink(staging.Root.TrimEnd('/')));
            File.WriteAllText(file, "v2");
            // The journal is still there and nothing was added: removing the link did not empty
            // its target, and the staged file went elsewhere.
            Assert.Equal(["journal.txt"], Directory.GetFileSystemEntries(outside).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }
}
