/*
 * Checks the development server's command line by calling Program.RunAsync in process, with
 * writers in place of the console, and checks the time stamps on its log. A good command line runs
 * until its token is cancelled and then gives 0, help gives 0 at once, and a bad one gives 2 with
 * the usage on the error writer. LineWriter lets a test await the first output line, from which
 * the chosen port is read.
 */
using Korvane.GameServer.Logging;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Korvane.DevServer.Tests;

public class ProgramTests
{
    [Fact]
    public async Task Game_port_0_prints_the_bound_port_and_accepts_connections()
    {
        var output = new LineWriter();
        using var stop = new CancellationTokenSource();
        // Not awaited here, because the task ends only after the token is cancelled. Port 0 lets
        // the system pick a free one, so the printed line is the test's way to learn it.
        var run = Program.RunAsync(["--game-port", "0", "--ping-interval", "60"], output, TextWriter.Null, stop.Token);
        var line = await output.FirstLine.WaitAsync(TimeSpan.FromSeconds(20));
        // with the time first
        var m = Regex.Match(line, @"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z game server listening on 127\.0\.0\.1:(\d+)$");
        Assert.True(m.Success, line);
        using (var client = new TcpClient())
            await client.ConnectAsync("127.0.0.1", int.Parse(m.Groups[1].Value));
        await stop.CancelAsync();
        Assert.Equal(0, await run);
    }

    /// <summary>
    /// The rows cover values that are no number or out of range (70000 is above the highest port,
    /// 65535), options missing their value, an unknown option, and, in the bare InlineData, no
    /// arguments at all.
    /// </summary>
    [Theory]
    [InlineData("--game-port", "x")]
    [InlineData("--game-port", "70000")]
    [InlineData("--game-port")]
    [InlineData("--what")]
    [InlineData("--game-port", "0", "--seat-seconds", "0")]
    [InlineData("--game-port", "0", "--bot-seconds", "x")]
    [InlineData("--game-port", "0", "--bot", "/no/such/engine")]
    [InlineData("--game-port", "0", "--game-db")]
    [InlineData]
    public async Task Bad_command_lines_print_usage_and_fail(params string[] args)
    {
        var errors = new StringWriter();
        // Nothing cancels this run, so it must return by itself; a row that was accepted would
        // leave the test waiting.
        Assert.Equal(2, await Program.RunAsync(args, TextWriter.Null, errors, CancellationToken.None));
        Assert.Contains("usage: Korvane.DevServer", errors.ToString());
    }

    [Fact]
    public async Task Help_lists_every_option_and_succeeds()
    {
        var output = new StringWriter();
        Assert.Equal(0, await Program.RunAsync(["--help"], output, TextWriter.Null, CancellationToken.None));
        // The spaces on both sides make each name match whole, so the entry for --bot-seconds
        // cannot pass for --bot.
        foreach (var option in new[] { "--game-port", "--game-db", "--welcome", "--ping-interval", "--seat-seconds", "--bot", "--bot-seconds",
            "--game-hex", "--max-calls", "--http-port", "--content", "--platform", "--cdn", "--fail-file", "--fail-manifest", "--fail-version", "--slow", "--help" })
            Assert.Contains("  " + option + " ", output.ToString());
    }

    [Fact]
    public void Log_lines_start_with_their_time_whole_however_they_are_written()
    {
        var inner = new StringWriter();
        var at = new DateTimeOffset(2027, 1, 4, 23, 5, 6, 789, TimeSpan.Zero);
        var w = new StampedWriter(inner, () => at);
        w.WriteLine("one");
        w.Write("two, ");
        // This one call ends the line begun by "two, ", which gets no second stamp, and then
        // starts another, which gets its own.
        w.Write("in parts\nthree\r\n");
        Assert.Equal("2027-01-04T23:05:06.789Z one\n2027-01-04T23:05:06.789Z two, in parts\n2027-01-04T23:05:06.789Z three\n",
            inner.ToString().Replace("\r\n", "\n"));
    }

    private sealed class LineWriter : StringWriter
    {
        /// <summary>
        /// Continuations run asynchronously so that the waiting test does not resume inside the
        /// server's WriteLine call.
        /// </summary>
        private readonly TaskCompletionSource<string> _first = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public Task<string> FirstLine => _first.Task;
        /// <summary>
        /// Only the first line completes the task and later ones are dropped. Text that arrives
        /// through Write does not complete it.
        /// </summary>
        public override void WriteLine(string? value) => _first.TrySetResult(value ?? "");
    }
}
