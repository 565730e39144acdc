/*
 * Checks that unusable paths named on the command line stop the start early, and that usable ones
 * pass. StartupPaths.Check returns null when the paths are fine and otherwise a message starting
 * with the option and its path. The failing cases go through Check directly and then through
 * AppRunner.Run, which must print the same message and return 2.
 */
using Korvane.App.Startup;

namespace Korvane.App.Tests.Startup;

public sealed class StartupPathsTests : IDisposable
{
    /// <summary>
    /// Created together with the instance, so Dispose can delete it without checking that it
    /// exists.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-paths-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The {0} in each expected text is filled with the full path below the temporary folder. The
    /// texts are compared as prefixes, so those ending in a colon leave whatever follows unchecked.
    /// </summary>
    [Theory]
    [InlineData("--log", "file/run.log", "--log {0}: cannot write there: ")]
    [InlineData("--log", "folder", "--log {0}: cannot write there: it is a folder")]
    [InlineData("--settings", "file/settings.json", "--settings {0}: cannot write there: ")]
    [InlineData("--settings", "folder", "--settings {0}: cannot write there: it is a folder")]
    [InlineData("--content", "missing", "--content {0}: no such folder")]
    public void A_named_path_that_cannot_be_used_stops_the_start_with_its_option_and_a_non_zero_exit(string option, string relative, string expected)
    {
        // a path below a plain file cannot be written by anyone, root included
        File.WriteAllText(Path.Combine(_dir, "file"), "");
        Directory.CreateDirectory(Path.Combine(_dir, "folder"));
        var path = Path.Combine(_dir, relative);
        var options = option switch
        {
            "--log" => new AppOptions { LogFile = path },
            "--settings" => new AppOptions { SettingsFile = path },
            _ => new AppOptions { ContentDir = path },
        };
        Assert.StartsWith(string.Format(System.Globalization.CultureInfo.InvariantCulture, expected, path), StartupPaths.Check(options));

        // Console.Error is shared by the whole process, so the writer is swapped in only for the
        // run and put back in the finally block even when the assertion throws.
        var error = new StringWriter();
        var console = Console.Error;
        Console.SetError(error);
        try
        {
            Assert.Equal(2, AppRunner.Run(options with { Headless = true, DataDir = Path.Combine(_dir, "data"), QuitAfterSeconds = 0 }, new Brenmark.Timing.DrivenClock()));
        }
        finally
        {
            Console.SetError(console);
        }
        Assert.StartsWith("Korvane: " + string.Format(System.Globalization.CultureInfo.InvariantCulture, expected, path), error.ToString());
        // The missing data folder shows that the run stopped before it set up any data.
        Assert.False(Directory.Exists(Path.Combine(_dir, "data")));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Usable_paths_pass_leaving_no_file_behind_and_a_new_settings_folder_is_the_users_alone()
    {
        // The config folder does not exist yet. Check has to create it, since the lines below list
        // its entries and read its mode.
        var settings = Path.Combine(_dir, "config", "settings.json");
        Assert.Null(StartupPaths.Check(new AppOptions { SettingsFile = settings, LogFile = Path.Combine(_dir, "run.log"), ContentDir = _dir }));
        // an empty file would read as a broken store: the store makes the file when it first writes
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(_dir, "config")));
        Assert.Equal(StartupPaths.UserFolder, File.GetUnixFileMode(Path.Combine(_dir, "config")));
    }
}
