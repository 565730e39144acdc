using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Korvane.Integration.Tests.Delivery;

/// <summary>
/// The client as a player runs it: its own process, headless, with the environment the test gives it
/// (certificate variables, XDG folders, PATH). Its console output is kept; the test waits for lines of it
/// and ends the run the way a desktop session stops it, so the normal quit sequence runs.
/// </summary>
internal sealed partial class ClientProcess : IDisposable
{
    // the bound for real processes on a busy machine; a run that gets there has failed anyway
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    // the run ends itself if the test never does
    private static readonly string[] s_always = ["--quit-after", "300"];

    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly object _lock = new();

    /// <summary>Starts <paramref name="program"/> (the apphost) or, when null, the SDK build of the client through dotnet.</summary>
    /// <param name="window">the client tries to open its window, as without --headless</param>
    public ClientProcess(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, string? program = null, bool window = false)
    {
        var info = new ProcessStartInfo(program ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (program is null) info.ArgumentList.Add(RepoPaths.AppDll);
        if (!window) info.ArgumentList.Add("--headless");
        foreach (var a in s_always.Concat(args)) info.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) info.Environment.Remove(name);
            else info.Environment[name] = value;
        }
        _process = new Process { StartInfo = info };
        _process.OutputDataReceived += (_, e) => Append(e.Data);
        _process.ErrorDataReceived += (_, e) => Append(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Output
    {
        get { lock (_lock) return _output.ToString(); }
    }

    public bool HasExited => _process.HasExited;

    public int Id => _process.Id;

    /// <summary>Waits until a line of output contains <paramref name="text"/>; false when the process ended or time ran out first.</summary>
    public bool WaitFor(string text) => WaitUntil(o => o.Contains(text, StringComparison.Ordinal));

    public bool WaitUntil(Func<string, bool> condition)
    {
        var deadline = DateTime.UtcNow + Patience;
        lock (_lock)
        {
            while (!condition(_output.ToString()))
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || _process.HasExited) return condition(_output.ToString());
                Monitor.Wait(_lock, TimeSpan.FromMilliseconds(Math.Min(500, left.TotalMilliseconds)));
            }
            return true;
        }
    }

    /// <summary>Waits for a run that ends itself (--quit-after) and returns its exit code.</summary>
    public int WaitForExit()
    {
        if (!_process.WaitForExit((int)Patience.TotalMilliseconds)) throw new TimeoutException("the client did not end:\n" + Output);
        _process.WaitForExit(); // the output readers are drained
        return _process.ExitCode;
    }

    /// <summary>
    /// Asks the client to quit as a desktop session's stop does (SIGTERM, which runs the same quit
    /// sequence as Ctrl+C) and returns its exit code. Not SIGINT: a test run started in the background
    /// hands its processes SIGINT ignored, and the client rightly keeps it so.
    /// </summary>
    public int Quit()
    {
        if (!_process.HasExited) _ = Kill(_process.Id, 15); // SIGTERM
        if (!_process.WaitForExit((int)Patience.TotalMilliseconds)) throw new TimeoutException("the client did not quit:\n" + Output);
        _process.WaitForExit(); // the output readers are drained
        return _process.ExitCode;
    }

    private void Append(string? line)
    {
        if (line is null) return;
        lock (_lock)
        {
            _output.Append(line).Append('\n');
            Monitor.PulseAll(_lock);
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(30000);
        }
        _process.Dispose();
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
