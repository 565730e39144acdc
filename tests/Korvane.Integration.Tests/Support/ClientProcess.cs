using System.Diagnostics;

namespace Korvane.Integration.Tests.Support;

/// <summary>
/// The real client as its own process (headless), with its console lines collected as they come, so a
/// test can wait for a line, kill the process with SIGKILL at a moment of its choosing and read what it said.
/// </summary>
internal sealed class ClientProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = [];
    private readonly List<(string Text, TaskCompletionSource<bool> Seen)> _waiters = [];
    private bool _exited;

    public ClientProcess(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(Korvane.App.Program).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        _process = new Process { StartInfo = start, EnableRaisingEvents = true };
        _process.OutputDataReceived += (_, e) => OnLine(e.Data);
        _process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        _process.Exited += (_, _) => OnExit();
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return [.. _lines]; }
    }

    public string Output => string.Join("\n", Lines);

    public bool Said(string text) => Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>True once a line containing the text has come; false when the process ended or the time ran out first.</summary>
    public async Task<bool> WaitForLineAsync(string text, TimeSpan timeout)
    {
        var seen = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_lines)
        {
            if (_lines.Any(l => l.Contains(text, StringComparison.Ordinal))) return true;
            if (_exited) return false;
            _waiters.Add((text, seen));
        }
        var done = await Task.WhenAny(seen.Task, Task.Delay(timeout));
        return done == seen.Task && seen.Task.Result;
    }

    /// <summary>SIGKILL: the process ends wherever it is, as a phone's system or a user's kill -9 would end it.</summary>
    public void Kill()
    {
        try { _process.Kill(entireProcessTree: false); }
        catch (InvalidOperationException) { }
        _process.WaitForExit();
    }

    private void OnLine(string? line)
    {
        if (line is null) return;
        lock (_lines)
        {
            _lines.Add(line);
            foreach (var w in _waiters.Where(w => line.Contains(w.Text, StringComparison.Ordinal)).ToList())
            {
                w.Seen.TrySetResult(true);
                _waiters.Remove(w);
            }
        }
    }

    private void OnExit()
    {
        lock (_lines)
        {
            _exited = true;
            foreach (var w in _waiters) w.Seen.TrySetResult(false);
            _waiters.Clear();
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }
}
