using System.Diagnostics;
using Brenmark.Loop;
using Brenmark.Preferences;
using Korvane.Study;
using Korvane.Tests.Script;

namespace Korvane.Tests.Study;

/// <summary>The engine bridge against the real GNU Go, a killed engine and a hung one, answers through Lua callbacks.</summary>
public sealed class GtpEngineTests : IDisposable
{
    private const string GnuGo = "/usr/games/gnugo --mode gtp --level 1";
    private readonly ScriptHost _host = new();

    public GtpEngineTests()
    {
        // answers land in the Lua table "got", in the order they came, each with the frame it came in
        _host.State.DoString("got = {} frame = 0 function Answer(ok, text) got[#got + 1] = { ok = ok, text = text, frame = frame } end");
    }

    public void Dispose() => _host.Dispose();

    private void Until(Func<bool> done, string what, double seconds = 20)
    {
        var limit = Stopwatch.StartNew();
        while (!done())
        {
            if (limit.Elapsed.TotalSeconds > seconds) throw new TimeoutException("waiting for " + what);
            _host.State.DoString("frame = frame + 1");
            _host.Engine.RunFrame();
            Thread.Sleep(2);
        }
    }

    private int Answers => Convert.ToInt32(_host.Eval("#got"));

    private string Text(int k) => (string)_host.Eval($"got[{k}].ok and '=' .. got[{k}].text or '?' .. got[{k}].text")!;

    private void Send(GtpEngine engine, string command, double seconds = 0) =>
        engine.Send(command, _host.State.GetFunction("Answer"), seconds);

    [Fact]
    public void Commands_to_GNU_Go_are_answered_in_order_on_the_main_thread()
    {
        using var engine = GtpEngine.StartCommand(GnuGo);
        foreach (var c in new[] { "name", "boardsize 9", "clear_board", "komi 6.5", "play B E5", "play W E5", "genmove W", "estimate_score" })
            Send(engine, c);
        // the engine may answer at once, but no answer reaches the script before the main thread runs a frame
        Assert.Equal(0, Answers);
        Until(() => Answers == 8, "eight answers", 60);
        Assert.Equal("=GNU Go", Text(1));
        Assert.Equal("=", Text(2));
        Assert.StartsWith("?illegal move", Text(6)); // the engine's own refusal comes back as it is
        Assert.Matches("^=[A-J][1-9]$", Text(7));
        Assert.Matches(@"^=[BW]\+\d", Text(8));
        Assert.Equal(0, engine.Waiting);
        // only the engine's own commands, one line each
        foreach (var bad in new[] { "loadsgf /etc/passwd", "name\nquit", "printsgf out.sgf", "" })
            Assert.Throws<ArgumentException>(() => Send(engine, bad));
        engine.Stop();
        Assert.False(engine.Running);
        Send(engine, "name");
        Until(() => Answers == 9, "the answer after the stop");
        Assert.Equal("?引擎已经停了", Text(9));
    }

    [Fact]
    public void A_killed_engine_fails_what_waits_with_the_reason_and_a_hung_one_is_stopped_in_time()
    {
        var engine = GtpEngine.StartCommand(GnuGo);
        Send(engine, "name");
        Until(() => Answers == 1, "the first answer");
        Process.GetProcessById(engine.ProcessId).Kill();
        Send(engine, "genmove B");
        Until(() => Answers == 2, "the failure", 10);
        Assert.StartsWith("?引擎退出了", Text(2));
        Assert.False(engine.Running);
        Assert.StartsWith("引擎退出了", engine.Error);

        // a program that never answers: the frame loop keeps running, and the command fails after its time
        var hung = GtpEngine.StartCommand("sleep 60");
        hung.Timeout = 1;
        var started = Stopwatch.StartNew();
        Send(hung, "name");
        Send(hung, "version");
        Until(() => Answers == 4, "the hung engine's failures", 10);
        Assert.InRange(started.Elapsed.TotalSeconds, 0.9, 5);
        Assert.Contains("秒没有回答", Text(3));
        Assert.Contains("name", Text(3));
        Assert.Equal(Text(3), Text(4));
        Assert.True(Convert.ToInt32(_host.Eval("frame")) > 50, "frames ran while the engine hung");
        Until(() => { try { return Process.GetProcessById(hung.ProcessId).HasExited; } catch (ArgumentException) { return true; } }, "the hung process ended", 5);
    }

    [Fact]
    public void The_engine_comes_from_the_users_setting_and_stops_with_the_application()
    {
        // the host's own settings file, not the user's
        Settings.Open(Path.Combine(_host.Root, "settings.json"));
        Assert.Equal(GtpEngine.DefaultCommand, GtpEngine.ConfiguredCommand());
        Settings.SetString(GtpEngine.CommandKey, "no-such-engine --mode gtp");
        var e = Assert.Throws<InvalidOperationException>(GtpEngine.Start);
        Assert.Contains("no-such-engine", e.Message);
        Settings.SetString(GtpEngine.CommandKey, "'/usr/games/gnugo' --mode gtp");
        var engine = GtpEngine.Start();
        var process = Process.GetProcessById(engine.ProcessId);
        Assert.Throws<InvalidOperationException>(() => GtpEngine.SplitCommandLine("gnugo 'unclosed"));
        _host.Engine.Quit();
        _host.Engine.RunFrame();
        Assert.True(process.WaitForExit(5000), "the engine outlived the application");
        Assert.False(engine.Running);
    }
}
