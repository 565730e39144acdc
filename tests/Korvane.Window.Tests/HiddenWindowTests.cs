/*
 * Runs the client against a local update server and game service, takes its window away for four
 * ping intervals, and compares frame and PING counts from before with those at the end of that
 * time. InitializeAsync brings up both servers, and the test body then runs inside fixture.Run,
 * where Until drives the engine frame by frame and Lua reads or changes the client's script state.
 * The PING counter has to be in place before _pinging is completed, since that releases the
 * server's first ping. The figures leave fixture.Run as a tuple and are judged after the engine is
 * disposed.
 */
using System.Collections.Concurrent;
using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Lua;
using Brenmark.Platform;
using Brenmark.Preferences;
using Brenmark.Timing;
using Korvane.App;
using Korvane.App.Startup;
using Korvane.DevServer.Update;
using Korvane.Framework;
using Korvane.GameServer;
using Korvane.Pack;
using Korvane.Pack.Packing;
using Korvane.Pack.Templates;
using Korvane.Script;
using Korvane.Startup;

namespace Korvane.Window.Tests;

/// <summary>
/// The Go client in the real window, hidden by the desktop for longer than the server's keep-alive
/// interval: the frames go on, every PING is answered and the link stays up; the engine reports the
/// pause while hidden and the return when shown.
/// </summary>
[Collection("window")]
public sealed class HiddenWindowTests(WindowFixture fixture) : IAsyncLifetime
{
    private static readonly TimeSpan PingEvery = TimeSpan.FromSeconds(1);
    /// <summary>
    /// Holds the packaged content and the games database; xUnit builds a new instance for each
    /// theory case, so the two cases share neither folder nor servers.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("korvane-window-hidden-").FullName;
    // the server pings only once the test asks it to, so a slow start-up is not taken for a lost link
    private readonly TaskCompletionSource _pinging = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Filled by the server through QueueWriter while the test may be copying it, hence a
    /// concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<string> _serverLog = new();
    private UpdateServer? _update;
    private GameService? _game;

    private string Packaged => Path.Combine(_root, "packaged");

    public async Task InitializeAsync()
    {
        _update = await ClientLaunch.ServeContentAsync(Packaged);
        // Port 0 lets the system pick a free port, read back later as _game.Port. The delegate is
        // the wait before a ping: once _pinging is completed its first await returns at once, and
        // only the one-second delay remains.
        _game = new GameService(new GameServerOptions { Port = 0, GameDb = Path.Combine(_root, "games.db") }, new QueueWriter(_serverLog),
            async ct =>
            {
                await _pinging.Task.WaitAsync(ct);
                await Task.Delay(PingEvery, ct);
            });
        _game.Start();
    }

    public async Task DisposeAsync()
    {
        // Both servers stop before the folder is deleted, because the database and the served
        // content lie in it.
        if (_game is not null) await _game.DisposeAsync();
        if (_update is not null) await _update.DisposeAsync();
        Directory.Delete(_root, true);
    }

    [Theory]
    [InlineData("minimised")]
    [InlineData("unmapped")] // another workspace, or a desktop that takes the window away
    public void A_hidden_window_keeps_the_link_answered_and_the_frames_running(string how)
    {
        using var desktop = DesktopStandIn.Open();
        Assert.True(desktop is not null, "needs a private Xvfb display (run under xvfb-run, as make test does)");
        var log = new CaptureLogSink();
        var (hiddenFrames, hiddenPings, pausedWhileHidden, serverLines) = fixture.Run(w =>
        {
            Log.AddSink(log);
            var engine = fixture.NewEngine();
            try
            {
                ClientLaunch.Start(engine, _root, Packaged, _game!.Port, _update!);
                Until(engine, log, () => log.Contains("LoginPanel shown"), "the sign-in screen");
                Until(engine, log, () => (string?)Lua(engine, "return Client.state")[0] == "linked", "the link");
                // The wrapper counts the call and still hands its arguments and results through
                // the old function, so the client goes on answering.
                Lua(engine, """
                    Pings = 0
                    local ping = Network.PING
                    Network.PING = function(...) Pings = Pings + 1; return ping(...) end
                    """);
                _pinging.SetResult();
                // One counted PING proves that pings flow before the starting figures are taken.
                Until(engine, log, () => Count(engine, "Pings") >= 1, "the first PING");

                var id = w.NativeId;
                Assert.NotEqual(0UL, id);
                var frames0 = engine.TimeState.FrameCount;
                var pings0 = Count(engine, "Pings");
                if (how == "minimised") desktop.Minimise(id);
                else desktop.Unmap(id);
                // the window comes back from another thread, so a loop that stops while hidden resumes and
                // the test fails on what it missed instead of waiting for ever
                var hidden = new HiddenPeriod(engine);
                var restorer = new Thread(() =>
                {
                    // Four intervals of one second give about four pings; the check below asks for
                    // three, which leaves room for one falling outside the period.
                    Thread.Sleep(PingEvery * 4);
                    // Sampled before Restore, or frames run after the return would count as hidden
                    // ones and the pause might already be over.
                    hidden.Sample();
                    desktop.Restore(id);
                });
                restorer.Start();
                while (restorer.IsAlive)
                {
                    engine.RunFrame();
                    Thread.Sleep(1);
                }
                // Read here and not in Sample, so that scripts run only on the thread that runs
                // the frames.
                var pings = Count(engine, "Pings") - pings0;
                Until(engine, log, () => !engine.ApplicationState.IsPaused, "the window shown again");
                engine.RunFrames(5);
                // The server's log is copied before Quit, so a line about the link closing at
                // shutdown cannot fail the test.
                return (hidden.Frames - frames0, pings, hidden.Paused, _serverLog.ToArray());
            }
            finally
            {
                engine.Quit();
                engine.RunFrames(3);
                engine.Dispose();
                Log.RemoveSink(log);
            }
        });

        Assert.True(hiddenFrames > 30, $"{hiddenFrames} frames ran while the window was {how}");
        Assert.True(hiddenPings >= 3, $"{hiddenPings} PINGs reached the scripts while the window was {how}");
        Assert.DoesNotContain(serverLines, l => l.Contains("PING not answered", StringComparison.Ordinal) || l.Contains("closed", StringComparison.Ordinal));
        Assert.True(pausedWhileHidden, "the pause was not reported while the window was hidden");
    }

    /// <summary>The engine's frame count and pause state, read from another thread just before the window returns.</summary>
    private sealed class HiddenPeriod(Engine engine)
    {
        public int Frames;
        public bool Paused;

        public void Sample()
        {
            Frames = engine.TimeState.FrameCount;
            Paused = engine.ApplicationState.IsPaused;
        }
    }

    private static int Count(Engine engine, string global) => Convert.ToInt32(Lua(engine, "return " + global)[0]);

    private static object?[] Lua(Engine engine, string code) =>
        ((Host.Of(engine).Managers.Find("LuaManager") as LuaManager)?.State ?? throw new InvalidOperationException("no script state")).DoString(code);

    private static void Until(Engine engine, CaptureLogSink log, Func<bool> condition, string what)
    {
        // Frames advance only through RunFrame, so the wait has to run them itself; after 60
        // seconds it gives up and shows the last 30 log messages.
        var limit = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            if (DateTime.UtcNow > limit) throw new TimeoutException("waiting for " + what + ":\n" + string.Join("\n", log.Messages.TakeLast(30)));
            engine.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Keeps whole lines only: text sent through Write reaches the base class, which drops it.
    /// </summary>
    private sealed class QueueWriter(ConcurrentQueue<string> lines) : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void WriteLine(string? value) => lines.Enqueue(value ?? "");
    }

}
