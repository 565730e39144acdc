/*
 * Checks what ends up in the log when clients send awkward input. Three tests drive a running
 * server and read its collected log text; each first waits for an answer or a sign-in, so that the
 * lines in question have been written. The last test feeds BoundedLog directly, with a clock it
 * sets by hand, to count the lines kept and dropped.
 */
using System.Text;
using Korvane.GameServer.Logging;
using Korvane.Wire;

namespace Korvane.GameServer.Tests;

/// <summary>What clients can make the server write to its log: escaped, shortened, bounded, no passwords.</summary>
public sealed class LogTests : IAsyncLifetime
{
    private TestServer? _server;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (_server != null) await _server.DisposeAsync();
    }

    /// <summary>
    /// Splits only at line feeds, so a carriage return or U+2028 that got through would stay inside
    /// its line.
    /// </summary>
    private static string[] Lines(TestServer server) => server.Log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public async Task Client_text_cannot_forge_lines_or_write_long_ones()
    {
        var server = _server = TestServer.Start();
        // Holds three kinds of line break and 60000 more characters. It is used both as the login
        // name and as the name of a call, so both ways into the log are tried.
        var forged = "x\n[game 99] forged\r\u2028" + new string('y', 60_000);
        var c = await GameClient.Connect(server.Port, loginName: forged);
        c.SendRaw(Cmd.CreateCmd(false, forged));
        // Calls on one connection are answered in order, so the answer to this one means that the
        // forged call has been dealt with.
        c.SendRaw(Cmd.CreateCmd(false, "Echo"));
        await c.Next("OnEcho");
        var lines = Lines(server);
        Assert.DoesNotContain(lines, l => l.StartsWith("[game 99]", StringComparison.Ordinal));
        Assert.All(lines, l => Assert.True(l.Length < 200, l));
        Assert.Contains(lines, l => l.Contains("login \"x\\n[game 99] forged\\r\\u{2028}yyy", StringComparison.Ordinal) && l.EndsWith($"({Encoding.UTF8.GetByteCount(forged)} bytes)", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Unknown_calls_are_logged_once_per_name_for_a_few_names()
    {
        var server = _server = TestServer.Start(o => o.MaxCallsPerSecond = 100_000);
        var c = await server.Anonymous();
        // 50 different names, each sent 20 times. Only 8 lines are expected, so repeats are not
        // logged and neither are new names after the eighth. The raised call limit keeps the
        // connection open throughout.
        for (int i = 0; i < 1000; i++) c.SendRaw(Cmd.CreateCmd(false, "NoSuch" + (i % 50)));
        c.Send("Echo");
        await c.Next("OnEcho");
        Assert.Equal(8, Lines(server).Count(l => l.Contains("unknown call", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task The_hex_trace_masks_the_password_of_a_sign_in()
    {
        var server = _server = TestServer.Start(o => o.HexTrace = true);
        await (await server.Player("alice", "hunter2")).DisposeAsync();
        var log = server.Log.ToString();
        Assert.DoesNotContain(Convert.ToHexString(Encoding.UTF8.GetBytes("hunter2")), log);
        // 07000000 is 7 as a little-endian number, the length of "hunter2". The mask has seven
        // stars, so the traced frame keeps its shape and only the password's bytes change.
        Assert.Contains(Convert.ToHexString(Encoding.UTF8.GetBytes("alice")) + "0200" + "07000000" + Convert.ToHexString(Encoding.UTF8.GetBytes("*******")), log);
    }

    [Fact]
    public void The_log_keeps_to_its_budget_a_second_and_says_what_it_dropped()
    {
        // The lambda below captures this variable, so assigning to it moves the log's clock.
        double now = 0;
        var inner = new StringWriter();
        var log = new BoundedLog(inner, linesPerSecond: 10, bytesPerSecond: 1000, now: () => now);
        for (int i = 0; i < 100; i++) log.WriteLine("line " + i);
        Assert.Equal(10, inner.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        // The 91st line to be dropped, after 90 of the 100 above.
        log.WriteLine(new string('z', 2000)); // over the bytes of a second by itself
        // More than a second later the budget is fresh. The next write first reports the 90 + 1 =
        // 91 dropped lines and then writes its own.
        now = 1.5;
        log.WriteLine("next second");
        var lines = inner.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["log: 91 lines dropped (over 10 lines or 1000 bytes a second)", "next second"], lines[^2..]);
    }
}
