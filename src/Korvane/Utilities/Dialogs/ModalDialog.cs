using Brenmark.Loop;
using Korvane.Framework;

namespace Korvane.Utilities.Dialogs;

/// <summary>
/// Shows a file dialog without stopping the frame loop. The dialog runs on a thread of its own (the
/// desktop's dialog program, or the Windows dialog on a single-threaded apartment) while the main thread
/// keeps running frames as under any modal window: drawn, updated, the network answered, input dropped.
/// The caller gets the dialog's answer on the main thread, when it closes, as if it had blocked.
/// Without a running engine on the calling thread (tools, tests of the dialog itself) the dialog is shown
/// on the calling thread.
/// </summary>
public static class ModalDialog
{
    // one open dialog per host: two engines side by side each have their own
    private sealed class Open
    {
        public int Flag;
    }

    public static bool Show(IFileDialogRunner runner, FileDlg dlg)
    {
        ArgumentNullException.ThrowIfNull(runner);
        ArgumentNullException.ThrowIfNull(dlg);
        var engine = Engine.Current;
        if (engine is null || !engine.IsStarted || engine.HasQuit) return runner.Show(dlg);
        var open = Host.Of(engine).Get<Open>();
        if (Interlocked.Exchange(ref open.Flag, 1) == 1)
            throw new InvalidOperationException("A file dialog is already open");
        using var cancel = new CancellationTokenSource();
        try
        {
            var answer = Start(() => runner.Show(dlg, cancel.Token));
            if (!engine.RunModalWhile(() => !answer.IsCompleted))
            {
                // the application is closing: the dialog goes with it, as cancelled
                cancel.Cancel();
                return false;
            }
            return answer.GetAwaiter().GetResult();
        }
        finally { Volatile.Write(ref open.Flag, 0); }
    }

    private static Task<bool> Start(Func<bool> show)
    {
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try { done.SetResult(show()); }
            catch (Exception e) { done.SetException(e); }
        })
        { IsBackground = true, Name = "file dialog" };
        if (OperatingSystem.IsWindows()) thread.SetApartmentState(ApartmentState.STA); // the shell's dialogs need one
        thread.Start();
        return done.Task;
    }
}
