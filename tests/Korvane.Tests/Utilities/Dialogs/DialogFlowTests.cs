/*
 * Checks the save and open dialog calls of Util from the record handed to the dialog to the path
 * returned and the file written. A recording runner is set as Util.DialogRunner before the call;
 * it keeps the record and either answers with a chosen path or cancels. The tests then compare the
 * return value, the kept record and the disk. The last two tests cover a runner that has no dialog
 * to show.
 */
using Brenmark.Platform;
using Korvane.Framework;
using Korvane.Tests.Support;
using Korvane.Utilities;
using Korvane.Utilities.Dialogs;

namespace Korvane.Tests.Utilities.Dialogs;

public sealed class DialogFlowTests : IDisposable
{
    private readonly HostEngine _engine = new(PlatformKind.WindowsPlayer, holder: false);
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-records-").FullName;

    public DialogFlowTests() => _engine.App.DataPath = "/games/korvane_Data";

    public void Dispose()
    {
        _engine.Dispose();
        Directory.Delete(_dir, true);
    }

    private static RecordingDialog Pose(string? choice)
    {
        // The runner is shared through Util, so it must be set before the call under test. A null
        // choice means the user cancels.
        var dialog = new RecordingDialog(choice);
        Util.DialogRunner = dialog;
        return dialog;
    }

    [Fact]
    public void Saving_a_record_shows_the_save_dialog_and_replaces_the_chosen_file_byte_for_byte()
    {
        var target = Path.Combine(_dir, "game"); // typed without ".sgf": no extension is added
        // The old file is longer than the record, so a write that did not cut it to length would
        // leave zero bytes at the end and fail the comparison.
        File.WriteAllBytes(target, new byte[4096]);
        var dialog = Pose(target);
        // A byte order mark, a CR LF pair, a zero and 0xFF, which is not valid UTF-8, would not
        // all survive a pass through text; the record has to be written as raw bytes.
        byte[] record = [.. "\uFEFF(;GM[1]SZ[19]\r\n;B[pd])"u8, 0, 0xFF, 0x0A];

        Assert.Equal(target, Util.OnSaveFileSGF("对局.sgf", record));

        Assert.Equal(record, File.ReadAllBytes(target));
        var dlg = Assert.IsType<SaveFileDlg>(Assert.Single(dialog.Shown));
        Assert.Equal(("棋谱文件\0*.sgf\0\0", "棋谱保存", "", 1, 0x81A08), (dlg.filter, dlg.title, dlg.defExt, dlg.filterIndex, dlg.flags));
        // The engine's data path was given with forward slashes and reaches the dialog with
        // backslashes.
        Assert.Equal(@"\games\korvane_Data", dlg.initialDir);
        Assert.Equal(System.Runtime.InteropServices.Marshal.SizeOf<SaveFileDlg>(), dlg.structSize);
    }

    [Fact]
    public void The_buffers_hold_full_length_so_a_path_longer_than_the_default_name_comes_back_whole()
    {
        // The name and folder alone come to over 180 characters against the 5 of "a.sgf", so a
        // buffer sized to the default name would cut the answer short.
        var longPath = Path.Combine(_dir, new string('d', 100), new string('n', 80) + ".sgf");
        var dialog = Pose(longPath);

        Assert.Equal(longPath, Util.OnSaveFile("a.sgf", "Any\0*.*", "Save as"));

        var dlg = Assert.Single(dialog.Shown);
        Assert.Equal(longPath, dlg.file);
        Assert.False(File.Exists(longPath)); // asking for a name writes nothing
    }

    [Fact]
    public void The_name_buffers_go_to_the_dialog_at_full_length_with_the_default_name_first()
    {
        var dialog = Pose(null);
        Util.OnSaveFile("a.sgf", "", "");
        var dlg = Assert.Single(dialog.Shown);
        // The 5 characters of "a.sgf" and 251 nulls fill the 256 that maxFile announces. The title
        // buffer starts as 64 nulls.
        Assert.Equal((256, "a.sgf" + new string('\0', 251)), (dlg.maxFile, dlg.file));
        Assert.Equal((64, new string('\0', 64)), (dlg.maxFileTitle, dlg.fileTitle));
    }

    [Fact]
    public void Cancelling_returns_the_empty_string_and_writes_nothing()
    {
        var existing = Path.Combine(_dir, "kept.sgf");
        File.WriteAllText(existing, "old");
        Pose(null);

        Assert.Equal("", Util.OnSaveFileSGF(existing, [1, 2, 3]));
        Assert.Equal("", Util.OnSaveFile(existing, "", ""));
        Assert.Equal("", Util.OnLoadFile("", "", ""));
        Assert.Equal("old", File.ReadAllText(existing));
    }

    [Fact]
    public void Loading_shows_the_open_dialog_with_the_callers_filter_and_an_empty_name()
    {
        var dialog = Pose("/records/one.sgf");

        Assert.Equal("/records/one.sgf", Util.OnLoadFile("SGF\0*.sgf\0", "Open a record", "sgf"));

        var dlg = Assert.IsType<OpenFileDlg>(Assert.Single(dialog.Shown));
        // The caller's filter ends in one null and the record's in two: the list's closing null is
        // added on the way.
        Assert.Equal(("SGF\0*.sgf\0\0", "Open a record", "sgf"), (dlg.filter, dlg.title, dlg.defExt));
        // The buffer has to be read from the runner's own list, because dlg.file holds the chosen
        // path by now.
        Assert.Equal(new string('\0', 256), Assert.Single(dialog.FileBuffers));
        Assert.Empty(Util.SysOpenFileDialog("x", "y", "z", true));
    }

    [Fact]
    public void Without_a_dialog_loading_gives_the_empty_string_and_saving_raises()
    {
        Util.DialogRunner = new NoDialogRunner("none here");
        var target = Path.Combine(_dir, "never.sgf");

        // With no dialog, loading answers just as a cancel does, while saving raises with the
        // runner's message and leaves no file behind.
        Assert.Equal("", Util.OnLoadFile("", "", ""));
        var error = Assert.Throws<PlatformNotSupportedException>(() => Util.OnSaveFileSGF(target, [1]));
        Assert.Contains("none here", error.Message);
        Assert.Throws<PlatformNotSupportedException>(() => Util.OnSaveFile(target, "", ""));
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void Phones_have_no_dialog()
    {
        // No runner is set by hand here, so the platform decides, and it has to be changed before
        // the first dialog call.
        _engine.App.Platform = PlatformKind.Android;
        Assert.IsType<NoDialogRunner>(Korvane.Platform.DesktopPlatform.FileDialogs(Application.IsMobilePlatform));
        Assert.Equal("", Util.OnLoadFile("", "", ""));
        Assert.Throws<PlatformNotSupportedException>(() => Util.OnSaveFile("a", "", ""));
    }
}
