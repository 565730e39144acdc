using System.Diagnostics;
using System.Text;

namespace Korvane.GameServer.Computer;

/// <summary>The engine did not answer in time, ended, or refused a command.</summary>
public sealed class GtpException(string message) : Exception(message);

/// <summary>A Go engine process spoken to over GTP on its standard input and output, one command at a time.</summary>
public sealed class GtpEngine : IDisposable
{
    private readonly Process _process;
    private readonly SemaphoreSlim _one = new(1, 1);
    private bool _dead;

    private GtpEngine(Process process) => _process = process;

    public static GtpEngine Start(string path, params string[] args)
    {
        var info = new ProcessStartInfo(path)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        var process = Process.Start(info) ?? throw new GtpException($"{path} did not start");
        // nobody reads the engine's chatter; keep its pipe from filling up
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return new GtpEngine(process);
    }

    /// <summary>Sends one command and returns the answer's text (after "= "); a "?" answer, a time-out or an
    /// engine that ended throws <see cref="GtpException"/>. A time-out leaves the engine unusable.</summary>
    public async Task<string> Send(string command, TimeSpan timeout, CancellationToken ct = default)
    {
        await _one.WaitAsync(ct);
        try
        {
            if (_dead) throw new GtpException("the engine is gone");
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
            limit.CancelAfter(timeout);
            try
            {
                await _process.StandardInput.WriteLineAsync(command.AsMemory(), limit.Token);
                await _process.StandardInput.FlushAsync(limit.Token);
                var lines = new List<string>();
                while (true)
                {
                    var line = await _process.StandardOutput.ReadLineAsync(limit.Token) ?? throw new GtpException("the engine ended");
                    if (lines.Count == 0 && line.Length == 0) continue;
                    if (line.Length == 0) break;
                    lines.Add(line);
                }
                var text = string.Join("\n", lines);
                if (text.StartsWith('?')) throw new GtpException($"{command}: {text[1..].Trim()}");
                if (!text.StartsWith('=')) throw new GtpException($"{command}: not a GTP answer: {text}");
                return text[1..].Trim();
            }
            catch (OperationCanceledException) when (!ct.IsCancellationRequested)
            {
                _dead = true;
                throw new GtpException($"{command}: no answer within {timeout.TotalSeconds:0.#} s");
            }
            catch (IOException e)
            {
                _dead = true;
                throw new GtpException($"{command}: {e.Message}");
            }
        }
        finally
        {
            _one.Release();
        }
    }

    public void Dispose()
    {
        _dead = true;
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // already gone
        }
        _process.Dispose();
    }
}
