using System.Diagnostics;
using System.Text;
using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Lua;
using Brenmark.Platform;
using Brenmark.Preferences;
using Korvane.Framework;
using Korvane.Script;

namespace Korvane.Study;

/// <summary>
/// A Go engine speaking GTP, as a child process the scripts talk to. The command line is the user's
/// own setting (<see cref="CommandKey"/>, by default GNU Go); scripts cannot name another program.
/// Commands go out one line each; every answer comes back to its callback on the main thread, in the
/// frame's event step, as (ok, text). A command the engine does not answer in time, or an engine that
/// exits, fails every waiting command with the reason in words and stops the engine; nothing waits
/// on the main thread. An engine stops with its owner: when the script stops it, and when the
/// application quits.
/// </summary>
public sealed class GtpEngine : IDisposable
{
    /// <summary>The setting holding the engine's command line.</summary>
    public const string CommandKey = "Korvane_EngineCommand";

    public const string DefaultCommand = "gnugo --mode gtp";

    /// <summary>The commands scripts may send (the engine's own protocol; nothing that reads or writes files).</summary>
    private static readonly HashSet<string> s_commands = new(StringComparer.Ordinal)
    {
        "protocol_version", "name", "version", "known_command", "list_commands", "quit", "boardsize", "clear_board",
        "komi", "fixed_handicap", "place_free_handicap", "set_free_handicap", "play", "genmove", "reg_genmove", "undo",
        "time_settings", "time_left", "final_score", "final_status_list", "showboard", "level", "estimate_score",
        "top_moves", "top_moves_black", "top_moves_white", "experimental_score", "new_score", "move_probabilities",
        "kgs-genmove_cleanup", "gg_genmove",
    };

    private const int MaxLine = 4096;
    private const int MaxAnswer = 256 * 1024;

    private readonly object _lock = new();
    private readonly Queue<Pending> _pending = new();
    private readonly Process _process;
    private readonly Engine _engine;
    private readonly StringBuilder _stderr = new();
    private readonly Timer _watch;
    private string? _failure;
    private bool _stopped;

    private sealed class Pending(string command, ScriptFunction? callback, double seconds)
    {
        public string Command { get; } = command;
        public ScriptFunction? Callback { get; } = callback;
        public double Seconds { get; } = seconds;
        public DateTime Deadline { get; set; } = DateTime.MaxValue;
    }

    // the engines a host has running, stopped when the application quits
    private sealed class RunningEngines
    {
        public readonly List<GtpEngine> Engines = [];
        public bool Hooked;
    }

    private GtpEngine(Process process, Engine engine, string commandLine)
    {
        _process = process;
        _engine = engine;
        CommandLine = commandLine;
        _watch = new Timer(_ => CheckTime(), null, 250, 250);
        var reader = new Thread(ReadAnswers) { IsBackground = true, Name = "GTP engine" };
        reader.Start();
        var errors = new Thread(ReadErrors) { IsBackground = true, Name = "GTP engine errors" };
        errors.Start();
    }

    /// <summary>The command line it was started from.</summary>
    public string CommandLine { get; }

    /// <summary>Seconds a command may take before the engine counts as hung (per command, from when it is sent).</summary>
    public double Timeout { get; set; } = 30;

    /// <summary>True until the engine is stopped or has failed.</summary>
    public bool Running => !Volatile.Read(ref _stopped);

    /// <summary>Why the engine stopped, in words, or "" while it runs (or after a plain stop).</summary>
    public string Error => Volatile.Read(ref _failure) ?? "";

    /// <summary>Commands sent and not answered yet.</summary>
    public int Waiting { get { lock (_lock) return _pending.Count; } }

    /// <summary>The process id of the engine (for tests and the log).</summary>
    [ScriptHidden]
    public int ProcessId => _process.Id;

    /// <summary>The command line in the user's settings, or the default.</summary>
    public static string ConfiguredCommand()
    {
        var line = Settings.GetString(CommandKey, "").Trim();
        return line.Length == 0 ? DefaultCommand : line;
    }

    /// <summary>
    /// Starts the engine the user's settings name. An engine that cannot be started is an error in
    /// words (the program is missing, the line is empty or malformed).
    /// </summary>
    public static GtpEngine Start() => StartCommand(ConfiguredCommand());

    /// <summary>Starts an engine from a command line (the host's own callers and tests; scripts use <see cref="Start"/>).</summary>
    [ScriptHidden]
    public static GtpEngine StartCommand(string commandLine)
    {
        var engine = Engine.Current ?? throw new InvalidOperationException("the engine must be started on the main thread");
        var args = SplitCommandLine(commandLine);
        if (args.Count == 0) throw new InvalidOperationException("没有设置引擎的命令行");
        var program = FindProgram(args[0]) ?? throw new InvalidOperationException($"找不到引擎程序“{args[0]}”");
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        foreach (var a in args.Skip(1)) start.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException("引擎没有启动：" + program);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"引擎启动不了（{program}）：{e.Message}", e);
        }
        process.StandardInput.AutoFlush = true;
        process.StandardInput.NewLine = "\n";
        var gtp = new GtpEngine(process, engine, commandLine);
        var running = Host.Of(engine).Get<RunningEngines>();
        lock (running.Engines)
        {
            running.Engines.Add(gtp);
            if (!running.Hooked)
            {
                running.Hooked = true;
                engine.ApplicationState.Quitting += () => StopAll(running);
            }
        }
        Log.Info($"GTP engine started: {commandLine} (process {process.Id})");
        return gtp;
    }

    private static void StopAll(RunningEngines running)
    {
        GtpEngine[] all;
        lock (running.Engines) all = [.. running.Engines];
        foreach (var e in all) e.Stop();
    }

    /// <summary>
    /// Sends one command; callback(ok, text) gets the answer (text without the "=" or "?"), on the main
    /// thread. A command that is not one of the engine commands scripts may send, or that holds a line
    /// break or a control character, is refused at once (the callback is not called).
    /// </summary>
    public void Send(string command, ScriptFunction? callback) => Send(command, callback, 0);

    /// <summary>As <see cref="Send(string, ScriptFunction?)"/>, allowing the command seconds of its own (0: <see cref="Timeout"/>).</summary>
    public void Send(string command, ScriptFunction? callback, double seconds)
    {
        ArgumentNullException.ThrowIfNull(command);
        command = command.Trim();
        if (command.Length == 0 || command.Length > MaxLine || command.Any(c => char.IsControl(c)))
        {
            callback?.Dispose();
            throw new ArgumentException("not a single engine command line: " + Shorten(command));
        }
        var name = command.Split(' ', 2)[0];
        if (!s_commands.Contains(name))
        {
            callback?.Dispose();
            throw new ArgumentException("scripts may not send the engine command " + Shorten(name));
        }
        var pending = new Pending(command, callback, seconds > 0 ? seconds : Timeout);
        string? failed;
        lock (_lock)
        {
            failed = _failure ?? (_stopped ? "引擎已经停了" : null);
            if (failed is null)
            {
                // a command's time runs from when the engine turns to it: it answers one at a time
                if (_pending.Count == 0) pending.Deadline = DateTime.UtcNow.AddSeconds(pending.Seconds);
                _pending.Enqueue(pending);
            }
        }
        if (failed is not null)
        {
            Answer(pending, false, failed);
            return;
        }
        try
        {
            _process.StandardInput.WriteLine(command);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            Fail("引擎已经退出，命令发不出去：" + e.Message);
        }
    }

    /// <summary>Stops the engine (asks it to quit, then ends the process); waiting commands fail with "引擎已经停了".</summary>
    public void Stop()
    {
        if (!Close(null)) return;
        try
        {
            if (!_process.HasExited)
            {
                try { _process.StandardInput.WriteLine("quit"); } catch (IOException) { }
                if (!_process.WaitForExit(300)) _process.Kill(entireProcessTree: true);
            }
        }
        catch (InvalidOperationException) { } // already gone
        Log.Info("GTP engine stopped: " + CommandLine);
    }

    public void Dispose() => Stop();

    // Marks the engine stopped and fails what waits; false when it had stopped already.
    private bool Close(string? why)
    {
        Pending[] waiting;
        lock (_lock)
        {
            if (_stopped) return false;
            _stopped = true;
            _failure = why;
            waiting = [.. _pending];
            _pending.Clear();
        }
        _watch.Dispose();
        foreach (var p in waiting) Answer(p, false, why ?? "引擎已经停了");
        var running = Host.Of(_engine).Get<RunningEngines>();
        lock (running.Engines) running.Engines.Remove(this);
        return true;
    }

    private void Fail(string why)
    {
        if (!Close(why)) return;
        Log.Warning("GTP engine failed: " + why);
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
    }

    private void CheckTime()
    {
        Pending? late = null;
        lock (_lock)
        {
            if (_stopped || _pending.Count == 0) return;
            var first = _pending.Peek();
            if (DateTime.UtcNow > first.Deadline) late = first;
        }
        if (late is not null)
            Fail($"引擎 {late.Seconds:0.#} 秒没有回答“{Shorten(late.Command)}”，已经停掉了");
    }

    // The reader thread: answers are "=" or "?", an optional id, the text, then an empty line.
    private void ReadAnswers()
    {
        var reader = _process.StandardOutput;
        var text = new StringBuilder();
        bool? ok = null;
        try
        {
            while (true)
            {
                var line = reader.ReadLine();
                if (line is null) break;
                line = line.Replace("\r", "");
                if (ok is null)
                {
                    if (line.Length == 0) continue;
                    if (line[0] != '=' && line[0] != '?') continue; // engines may print other lines first
                    ok = line[0] == '=';
                    var rest = line[1..];
                    var i = 0;
                    while (i < rest.Length && char.IsDigit(rest[i])) i++;
                    text.Append(rest[i..].Trim());
                }
                else if (line.Length == 0)
                {
                    Deliver(ok.Value, text.ToString());
                    text.Clear();
                    ok = null;
                }
                else if (text.Length < MaxAnswer)
                {
                    text.Append('\n').Append(line);
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        if (Volatile.Read(ref _stopped)) return;
        var code = "";
        try { if (_process.WaitForExit(1000)) code = $"（退出码 {_process.ExitCode}）"; }
        catch (InvalidOperationException) { }
        string tail;
        lock (_stderr) tail = _stderr.ToString().Trim();
        Fail("引擎退出了" + code + (tail.Length > 0 ? "：" + Shorten(tail.Split('\n')[^1]) : ""));
    }

    private void ReadErrors()
    {
        try
        {
            while (_process.StandardError.ReadLine() is { } line)
            {
                lock (_stderr)
                {
                    if (_stderr.Length > 4096) _stderr.Remove(0, _stderr.Length - 2048);
                    _stderr.Append(line).Append('\n');
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    private void Deliver(bool ok, string text)
    {
        Pending? p;
        lock (_lock)
        {
            if (!_pending.TryDequeue(out p)) return; // an answer nobody asked for
            // the next command's time starts now: the engine works on one at a time
            if (_pending.TryPeek(out var next)) next.Deadline = DateTime.UtcNow.AddSeconds(next.Seconds);
        }
        Answer(p, ok, text);
    }

    // The callback on the main thread, once; a callback that fails is logged, never raised into the loop.
    private void Answer(Pending p, bool ok, string text)
    {
        var callback = p.Callback;
        if (callback is null) return;
        _engine.Posts.Post(() =>
        {
            try
            {
                if (!callback.IsReleased) callback.Call(ok, text);
            }
            catch (ScriptException e) { Log.Error($"GTP answer to '{Shorten(p.Command)}' failed in its script: {e.Message}"); }
            finally { callback.Dispose(); }
        });
    }

    private static string Shorten(string s) => s.Length <= 80 ? s : s[..80] + "…";

    /// <summary>Splits a command line into words: spaces separate, double or single quotes group, no shell.</summary>
    [ScriptHidden]
    public static List<string> SplitCommandLine(string line)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        var inWord = false;
        char quote = '\0';
        foreach (var c in line ?? "")
        {
            if (quote != '\0')
            {
                if (c == quote) quote = '\0'; else word.Append(c);
            }
            else if (c is '"' or '\'') { quote = c; inWord = true; }
            else if (char.IsWhiteSpace(c))
            {
                if (inWord) { words.Add(word.ToString()); word.Clear(); inWord = false; }
            }
            else { word.Append(c); inWord = true; }
        }
        if (quote != '\0') throw new InvalidOperationException("引擎命令行里的引号没有配对");
        if (inWord) words.Add(word.ToString());
        return words;
    }

    /// <summary>A program by path, or by name on the search path (and in the folders games are installed to).</summary>
    private static string? FindProgram(string name)
    {
        if (name.Contains('/') || name.Contains('\\')) return File.Exists(name) ? Path.GetFullPath(name) : null;
        var folders = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Concat(["/usr/games", "/usr/local/games"]);
        foreach (var folder in folders)
        {
            var path = Path.Combine(folder, name);
            if (File.Exists(path)) return path;
            if (OperatingSystem.IsWindows() && File.Exists(path + ".exe")) return path + ".exe";
        }
        return null;
    }
}
