using System.Diagnostics;
using System.Text;
using Korvane.Framework;

namespace Korvane.Media.Ffmpeg;

/// <summary>
/// One run of ffmpeg or ffprobe with its arguments passed as a list (no shell), standard output as a
/// stream and the last lines of standard error kept for the failure text. Disposing kills it.
/// </summary>
internal sealed class FfmpegProcess : IDisposable
{
    private const int KeptErrorLines = 8;
    private readonly Process _process;
    private readonly Queue<string> _errors = new();
    private int _disposed;

    private FfmpegProcess(Process process) => _process = process;

    public Stream Output => _process.StandardOutput.BaseStream;

    /// <summary>The last lines ffmpeg wrote about a failure, joined.</summary>
    public string ErrorText
    {
        get { lock (_errors) return string.Join(" / ", _errors); }
    }

    public bool HasExited
    {
        get
        {
            try { return _process.HasExited; }
            catch (InvalidOperationException) { return true; }
        }
    }

    /// <summary>The program's exit code; -1 while it runs, or once the process object was let go (the reader
    /// thread of a feed may ask after its owner disposed it).</summary>
    public int ExitCode
    {
        get
        {
            try { return _process.HasExited ? _process.ExitCode : -1; }
            catch (InvalidOperationException) { return -1; }
        }
    }

    /// <summary>Starts the program; null (with the reason in <paramref name="error"/>) when it cannot be started.</summary>
    public static FfmpegProcess? Start(string program, IEnumerable<string> arguments, out string? error)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        var process = new Process { StartInfo = start };
        var run = new FfmpegProcess(process);
        process.ErrorDataReceived += (_, e) => run.KeepError(e.Data);
        try
        {
            if (!process.Start())
            {
                error = program + " did not start";
                process.Dispose();
                return null;
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            error = program + " could not be started: " + e.Message;
            process.Dispose();
            return null;
        }
        process.StandardInput.Close(); // it never reads from us; a closed input stops it asking
        process.BeginErrorReadLine();
        error = null;
        return run;
    }

    /// <summary>Waits for the end; kills it when it takes longer than the limit. False when it was killed.</summary>
    public bool WaitForExit(TimeSpan limit)
    {
        if (_process.WaitForExit(limit)) return true;
        Kill();
        return false;
    }

    /// <summary>
    /// Reads standard output to its end, or to the byte limit (then the run is killed), within the time
    /// limit; cancelling kills the run too.
    /// </summary>
    public byte[]? ReadAll(long maxBytes, TimeSpan limit, CancellationToken cancel = default)
    {
        using var timer = new Timer(_ => Kill(), null, limit, Timeout.InfiniteTimeSpan);
        using var cancelled = cancel.Register(Kill);
        var result = new MemoryStream();
        var buffer = new byte[81920];
        try
        {
            int n;
            while ((n = Output.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (result.Length + n > maxBytes)
                {
                    Kill();
                    return null;
                }
                result.Write(buffer, 0, n);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            return null;
        }
        return WaitForExit(TimeSpan.FromSeconds(5)) && ExitCode == 0 ? result.ToArray() : null;
    }

    public void Kill()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { }
    }

    private void KeepError(string? line)
    {
        if (string.IsNullOrWhiteSpace(line)) return;
        lock (_errors)
        {
            _errors.Enqueue(line.Trim());
            while (_errors.Count > KeptErrorLines) _errors.Dequeue();
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        Kill();
        try { _process.WaitForExit(2000); }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
