/*
 * Checks that opening a file dialog from a script holds up only that script while frames go on. A
 * Caller runs its script in Update and the save call waits inside that one outer frame; nested
 * frames keep updating a Ticker, whose fifth tick closes the SlowDialog. The dialog then answers
 * from its own thread, the script resumes with the path, and RunFrames returns. The tick count
 * lives in the script state, so the waiting script can measure how many frames passed.
 */
using Brenmark.Loop;
using Brenmark.Scenes;
using Korvane.Tests.Script;
using Korvane.Utilities;
using Korvane.Utilities.Dialogs;

namespace Korvane.Tests.Utilities.Dialogs;

/// <summary>A dialog open from a script while the frame loop, the scripts included, keeps running.</summary>
public sealed class DialogWaitTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A dialog the user closes only once the window has run a few frames: the test's stand-in for a person.</summary>
    private sealed class SlowDialog(string? choice) : IFileDialogRunner
    {
        /// <summary>
        /// Set from the frame loop by Ticker and waited for on the dialog's thread.
        /// </summary>
        public readonly ManualResetEventSlim Closed = new();
        public int Thread;

        public bool Show(FileDlg dlg)
        {
            Thread = Environment.CurrentManagedThreadId;
            // If frames stopped during the dialog, nobody would set Closed; the limit turns that
            // hang into a failure.
            if (!Closed.Wait(TimeSpan.FromMinutes(1))) throw new TimeoutException("the dialog was never closed");
            if (choice is null) return false;
            dlg.file = choice;
            return true;
        }
    }

    /// <summary>Runs one script call in its Update (once), and counts frames through the script state.</summary>
    private sealed class Caller : Behaviour
    {
        public string? Code;
        public object?[]? Result;
        protected override void Update()
        {
            var code = Code;
            // Cleared before the script runs, because DoString does not return until the dialog
            // closes, and an Update arriving meanwhile must not start the same script again.
            Code = null;
            if (code is not null) Result = Host!.State.DoString(code);
        }
        public ScriptHost? Host;
    }

    private sealed class Ticker : Behaviour
    {
        public ScriptHost? Host;
        public SlowDialog? Dialog;
        protected override void Update()
        {
            var ticks = Convert.ToInt32(Host!.State.DoString("ticks = (ticks or 0) + 1 return ticks")[0]);
            // Equality is enough, since the event stays set once it has been set.
            if (ticks == 5) Dialog!.Closed.Set();
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Frames_and_scripts_run_while_the_dialog_is_open_and_the_calling_script_gets_its_answer(bool choose)
    {
        var target = Path.Combine(_host.Root, "对局.sgf");
        var dialog = new SlowDialog(choose ? target : null);
        Util.DialogRunner = dialog;
        var caller = new SceneObject("caller").AddComponent<Caller>();
        caller.Host = _host;
        _host.Engine.RunFrames(1);
        var ticker = new SceneObject("ticker").AddComponent<Ticker>();
        ticker.Host = _host;
        ticker.Dialog = dialog;
        caller.Code = """
            local before = ticks or 0
            local path = Vasquill.Util.OnSaveFileSGF('对局.sgf', '(;GM[1]PB[黑])')
            return path, (ticks or 0) - before
            """;

        _host.Engine.RunFrames(1);

        Assert.NotNull(caller.Result);
        Assert.Equal(choose ? target : "", caller.Result[0]);
        // The dialog closes at tick 5. If the ticker ran before the caller in this frame, the
        // script started from 1 and sees at least 5 - 1 = 4; otherwise it started from 0 and sees
        // at least 5.
        Assert.True(Convert.ToInt32(caller.Result[1]) >= 4); // the scripts ran while their caller waited
        // Show blocks its thread, so on the frame thread it would stop the very ticks that close
        // it.
        Assert.NotEqual(Environment.CurrentManagedThreadId, dialog.Thread);
        Assert.Equal(choose, File.Exists(target));
        if (choose) Assert.Equal("(;GM[1]PB[黑])", File.ReadAllText(target));
        Assert.False(_host.Engine.InModalWait);
    }

    [Fact]
    public void A_second_dialog_while_one_is_open_is_an_error_for_its_script_and_the_first_goes_on()
    {
        var target = Path.Combine(_host.Root, "a.sgf");
        var dialog = new SlowDialog(target);
        Util.DialogRunner = dialog;
        var caller = new SceneObject("caller").AddComponent<Caller>();
        caller.Host = _host;
        var second = new SceneObject("second").AddComponent<Caller>();
        second.Host = _host;
        var ticker = new SceneObject("ticker").AddComponent<Ticker>();
        ticker.Host = _host;
        ticker.Dialog = dialog;
        // A first frame with no code set lets the components start; the scripts are handed over
        // together afterwards.
        _host.Engine.RunFrames(1);
        caller.Code = "return Vasquill.Util.OnSaveFileSGF('a.sgf', 'x')";
        // pcall turns the raised error into values: false first, then the message. The second
        // script thus finishes while the first is still waiting.
        second.Code = "return pcall(Vasquill.Util.OnSaveFile, 'b.sgf', '', '')";

        _host.Engine.RunFrames(1);

        Assert.Equal(target, caller.Result![0]);
        Assert.Equal(false, second.Result![0]);
        Assert.Contains("already open", (string)second.Result[1]!);
    }
}
