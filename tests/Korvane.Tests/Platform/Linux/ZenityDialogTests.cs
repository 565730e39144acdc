using Korvane.Framework;
using Korvane.Utilities.Dialogs;
using Korvane.Platform.Linux;

namespace Korvane.Tests.Platform.Linux;

/// <summary>The desktop dialog through a stand-in program that records its arguments and answers as told.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ZenityDialogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-zenity-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string ArgsFile => Path.Combine(_dir, "args");

    /// <summary>A program that writes each argument on its own line, then prints the answer and exits with the code.</summary>
    private ZenityDialogRunner StandIn(string answer, int exitCode, string errors = "", string? documents = null) => Install($"""
        #!/bin/sh
        for a in "$@"; do printf '%s\n' "$a"; done > '{ArgsFile}'
        printf '%s' '{answer}'
        printf '%s' '{errors}' >&2
        exit {exitCode}
        """, documents);

    private ZenityDialogRunner Install(string script, string? documents = null)
    {
        var program = Path.Combine(_dir, "zenity");
        var text = Path.Combine(_dir, "zenity.txt");
        File.WriteAllText(text, script.ReplaceLineEndings("\n"));
        // Written here, the program could not run while a process another test starts at the same moment
        // still holds the open file between its fork and exec ("text file busy"); a child process writes it.
        using (var install = System.Diagnostics.Process.Start("install", ["-m", "700", text, program]))
        {
            install.WaitForExit();
            Assert.Equal(0, install.ExitCode);
        }
        return new ZenityDialogRunner(program, () => documents);
    }

    [Fact]
    public void A_locale_that_is_not_installed_gets_the_dialog_in_the_C_librarys_UTF8_locale()
    {
        // as zenity does where LANG names a locale never generated: every non-ASCII argument refused
        var runner = Install("""
            #!/bin/sh
            if [ "$LC_ALL" = C.UTF-8 ]; then printf '/records/对局.sgf'; exit 0; fi
            printf '(zenity:1): Gtk-WARNING **: Locale not supported by C library.\nThis option is not available.' >&2
            exit 255
            """);
        var dlg = DialogRecord.Build<OpenFileDlg>("棋谱\0*.sgf\0\0", "打开棋谱", "sgf", "", _dir);
        Assert.True(runner.Show(dlg));
        Assert.Equal("/records/对局.sgf", dlg.file);

        // any other failure is said as it is, once
        var failing = Install("""
            #!/bin/sh
            printf 'broken' >&2
            exit 255
            """);
        var error = Assert.Throws<InvalidOperationException>(() => failing.Show(DialogRecord.Build<OpenFileDlg>("", "", "", "", _dir)));
        Assert.Contains("exit code 255", error.Message);
    }

    [Fact]
    public void The_dialog_gets_the_records_title_folder_name_and_filters_verbatim()
    {
        // The filter string alternates label and pattern, separated by NUL; several patterns in
        // one entry are split at semicolons and passed on separated by spaces.
        var save = DialogRecord.Build<SaveFileDlg>("棋谱文件\0*.sgf", "棋谱保存 $(touch x)", "", "对局 1.sgf", "/games/korvane_Data");
        var open = DialogRecord.Build<OpenFileDlg>("SGF\0*.sgf; *.SGF\0All\0*\0\0", "", "sgf", "", "/data");

        Assert.Equal(
            ["--file-selection", "--save", "--title=棋谱保存 $(touch x)", "--filename=/games/korvane_Data/对局 1.sgf", "--file-filter=棋谱文件 | *.sgf"],
            ZenityDialogRunner.Arguments(save));
        // Without a default name the folder ends in a slash, and the empty title is left out
        // instead of being passed as an empty option.
        Assert.Equal(["--file-selection", "--filename=/data/", "--file-filter=SGF | *.sgf *.SGF", "--file-filter=All | *"],
            ZenityDialogRunner.Arguments(open));

        // through a real process the arguments arrive unchanged: no shell sees them
        var dlg = DialogRecord.Build<SaveFileDlg>("棋谱文件\0*.sgf", "it's $(touch x)", "", "a b.sgf", _dir);
        StandIn("", 1).Show(dlg); // no documents folder known: the record's own
        // Reading line by line works because no argument here contains a newline.
        Assert.Equal(ZenityDialogRunner.Arguments(dlg), File.ReadAllLines(ArgsFile));
        Assert.False(File.Exists(Path.Combine(_dir, "x")));
    }

    [Fact]
    public void A_choice_fills_the_record_a_cancel_does_not_and_a_failure_raises()
    {
        var chosen = "/home/user/records/" + new string('n', 300) + ".sgf";
        var dlg = DialogRecord.Build<SaveFileDlg>("", "", "", "a.sgf", "/data");
        // The program ends its answer with a newline, which must not become part of the path.
        Assert.True(StandIn(chosen + "\n", 0).Show(dlg));
        Assert.Equal((chosen, new string('n', 300) + ".sgf"), (dlg.file, dlg.fileTitle));
        // Both are character positions: the folder with its last slash takes 19, and after 300
        // letters and the dot the extension starts at 19 + 301 = 320.
        Assert.Equal((19, 19 + 301), ((int)dlg.fileOffset, (int)dlg.fileExtension));

        var cancelled = DialogRecord.Build<SaveFileDlg>("", "", "", "a.sgf", "/data");
        Assert.False(StandIn("", 1).Show(cancelled));
        Assert.StartsWith("a.sgf\0", cancelled.file);

        // GTK's warnings on a normal cancel are not failures; an unknown option or an unreachable display is
        Assert.False(StandIn("", 1, "Gtk-WARNING **: GtkDialog mapped without a transient parent").Show(cancelled));
        var error = Assert.Throws<InvalidOperationException>(() => StandIn("", 255, "unknown option --bogus").Show(cancelled));
        Assert.Contains("unknown option --bogus", error.Message);
        // Exit code 1 is also what a cancel gives, so only the error text tells this failure
        // apart.
        error = Assert.Throws<InvalidOperationException>(() => StandIn("", 1, "Gtk-WARNING **: cannot open display: :97").Show(cancelled));
        Assert.Contains("cannot open display", error.Message);
    }

    [Fact]
    public void The_dialog_opens_in_the_default_names_folder_else_the_last_one_chosen_else_the_documents_folder()
    {
        var docs = Directory.CreateDirectory(Path.Combine(_dir, "文档")).FullName;
        var records = Directory.CreateDirectory(Path.Combine(_dir, "records")).FullName;
        // Shows the latest call only, as the script overwrites the argument file each time.
        string Filename() => File.ReadAllLines(ArgsFile).Single(a => a.StartsWith("--filename=", StringComparison.Ordinal));
        SaveFileDlg Record(string name) => DialogRecord.Build<SaveFileDlg>("", "", "", name, "/games/korvane_Data");

        var runner = StandIn(records + "/甲-乙.sgf\n", 0, documents: docs);
        // A bare name with no earlier choice goes to the documents folder; the folder of the
        // answer is then remembered in LastFolder.
        runner.Show(Record("甲-乙.sgf"));
        Assert.Equal("--filename=" + docs + "/甲-乙.sgf", Filename()); // not the data folder
        Assert.Equal(records, runner.LastFolder);

        // The same runner has to be used, since the remembered folder belongs to the instance.
        runner.Show(Record("丙-丁.sgf"));
        Assert.Equal("--filename=" + records + "/丙-丁.sgf", Filename());

        // A name that brings its own folder wins over the remembered one.
        runner.Show(Record("/elsewhere/戊.sgf"));
        Assert.Equal("--filename=/elsewhere/戊.sgf", Filename());
    }

    [Fact]
    public async Task Cancelling_from_outside_closes_the_dialog_as_cancelled()
    {
        var program = Path.Combine(_dir, "zenity");
        // With exec the shell is replaced by sleep, so ending the started process leaves no child
        // behind.
        File.WriteAllText(program, "#!/bin/sh\nexec sleep 60\n");
        File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        using var cancel = new CancellationTokenSource();
        var dlg = DialogRecord.Build<SaveFileDlg>("", "", "", "a.sgf", "/data");
        // Show blocks until the program ends, so it runs on another thread. The token goes to Show
        // and not to Task.Run, which could otherwise cancel the task before it starts.
        var shown = Task.Run(() => new ZenityDialogRunner(program).Show(dlg, cancel.Token));

        cancel.Cancel();

        // The 30-second limit is shorter than the 60-second sleep, so passing means the
        // cancellation ended the dialog.
        Assert.False(await shown.WaitAsync(TimeSpan.FromSeconds(30)));
    }
}
