/*
 * Starts a program with its three standard streams redirected and exchanges single lines with it.
 * WriteLine flushes each request at once; ReadLine then blocks until a line comes back, and throws
 * if the time runs out or the output ends. Dispose ends the child.
 */
using System.Diagnostics;

namespace Korvane.Content.Tests.Support;

/// <summary>A child process spoken to one line at a time over its standard input and output.</summary>
public sealed class LineProcess : IDisposable
{
    // Generous: the machine may be busy with other builds and test runs.
    private static readonly TimeSpan ReplyTimeout = TimeSpan.FromSeconds(60);

    private readonly Process _process;

    public LineProcess(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        _process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + program);
        // The text is dropped, but it must be read: a child that fills an undrained error pipe
        // blocks on its next write and never replies.
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginErrorReadLine();
        Program = program;
    }

    public string Program { get; }

    public void WriteLine(string line)
    {
        _process.StandardInput.WriteLine(line);
        _process.StandardInput.Flush();
    }

    public string ReadLine()
    {
        var read = _process.StandardOutput.ReadLineAsync();
        if (!read.Wait(ReplyTimeout)) throw new TimeoutException($"{Program} gave no reply in {ReplyTimeout}");
        return read.Result ?? throw new EndOfStreamException($"{Program} closed its output");
    }

    public void Dispose()
    {
        try
        {
            // Closing its input gives the child an end of file to stop on; if it still runs after
            // five seconds, it is killed with its descendants.
            _process.StandardInput.Close();
            if (!_process.WaitForExit(5000)) _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }
}
