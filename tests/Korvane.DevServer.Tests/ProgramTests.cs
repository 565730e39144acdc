/*
 * Runs Program.RunAsync inside the test process with writers of the test's own in place of the
 * console. One test starts a game server, learns its port from the first output line, connects and
 * cancels, expecting exit code 0; the other expects code 2 and the usage text for bad command
 * lines.
 */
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
        // Not awaited yet: the run lasts until stop is cancelled, so the test talks to the server
        // in between.
        var run = Program.RunAsync(["--game-port", "0", "--ping-interval", "60"], output, TextWriter.Null, stop.Token);
        var line = await output.FirstLine.WaitAsync(TimeSpan.FromSeconds(20));
        var m = Regex.Match(line, @"^game server listening on 127\.0\.0\.1:(\d+)$");
        Assert.True(m.Success, line);
        using (var client = new TcpClient())
            await client.ConnectAsync("127.0.0.1", int.Parse(m.Groups[1].Value));
        await stop.CancelAsync();
        Assert.Equal(0, await run);
    }

    /// <summary>
    /// 70000 lies above the highest TCP port, 65535. The row without values passes an empty
    /// argument list.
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
        Assert.Equal(2, await Program.RunAsync(args, TextWriter.Null, errors, CancellationToken.None));
        Assert.Contains("usage: Korvane.DevServer", errors.ToString());
    }

    private sealed class LineWriter : StringWriter
    {
        /// <summary>
        /// Continuations run asynchronously so that the waiting test does not resume inside the
        /// program's own WriteLine call.
        /// </summary>
        private readonly TaskCompletionSource<string> _first = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public Task<string> FirstLine => _first.Task;
        /// <summary>
        /// TrySetResult ignores every line after the first, where SetResult would throw.
        /// </summary>
        public override void WriteLine(string? value) => _first.TrySetResult(value ?? "");
    }
}
