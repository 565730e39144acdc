using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Korvane.GameServer.Tests.Store;

/// <summary>
/// Two server processes on one PostgreSQL database: one serves, the other waits. The serving one is killed
/// with SIGKILL in the middle of a game, again and again; each time the standby takes over, a new standby
/// starts, and the players come back to a game with every move they were told of.
/// </summary>
[Collection("postgres")]
public sealed class StandbyTests(PostgresServer postgres, ITestOutputHelper output) : IDisposable
{
    private static readonly int Kills = int.TryParse(Environment.GetEnvironmentVariable("KORVANE_STANDBY_KILLS"), out var n) ? n : 20;
    private readonly List<ServerProcess> _servers = [];

    private sealed class ServerProcess(Process process)
    {
        public Process Process { get; } = process;
        public ConcurrentQueue<string> Lines { get; } = new();
        public TaskCompletionSource<int> Listening { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public TaskCompletionSource Waiting { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private ServerProcess Start(string database)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { typeof(Program).Assembly.Location, "--game-port", "0", "--game-db", database, "--ping-interval", "3600" })
            info.ArgumentList.Add(a);
        var server = new ServerProcess(Process.Start(info)!);
        void Read(string? line)
        {
            if (line is null) return;
            server.Lines.Enqueue(line);
            var m = Regex.Match(line, @"game server listening on 127\.0\.0\.1:(\d+)");
            if (m.Success) server.Listening.TrySetResult(int.Parse(m.Groups[1].Value));
            if (line.Contains("waiting to take over", StringComparison.Ordinal)) server.Waiting.TrySetResult();
        }
        server.Process.OutputDataReceived += (_, e) => Read(e.Data);
        server.Process.ErrorDataReceived += (_, e) => Read(e.Data);
        server.Process.BeginOutputReadLine();
        server.Process.BeginErrorReadLine();
        _servers.Add(server);
        return server;
    }

    private static async Task<T> Within<T>(Task<T> task, ServerProcess server, string what)
    {
        var done = await Task.WhenAny(task, server.Process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(60)));
        Assert.True(done == task, $"{what}; the server said:\n{string.Join('\n', server.Lines)}");
        return await task;
    }

    [Fact]
    public async Task Killed_again_and_again_the_serving_process_is_replaced_by_its_standby_and_no_told_move_is_lost()
    {
        var database = postgres.NewDatabase();
        var serving = Start(database);
        var port = await Within(serving.Listening.Task, serving, "the first server did not start");
        var standby = Start(database);
        await Within(standby.Waiting.Task.ContinueWith(_ => 0), standby, "the standby did not wait");

        var alice = await GameClient.SignedIn(port, "alice", "a");
        var bob = await GameClient.SignedIn(port, "bob", "b");
        alice.Send("CreateGame", 19, 6.5, 0, 600, 30, 3, 1);
        var id = (await alice.Next("OnGameCreated")).Int(0);
        bob.Send("JoinGame", id);
        await alice.Next("OnGameStart");

        // stones on every other row, so nothing is ever captured and each move is legal
        var told = new List<object?>();
        var takeovers = new List<double>();
        for (var kill = 0; kill < Kills; kill++)
        {
            for (var i = 0; i < 2; i++)
            {
                var n = told.Count / 3;
                var (colour, col, row) = (n % 2 == 0 ? 1 : 2, n % 19, n / 19 * 2);
                (colour == 1 ? alice : bob).Send("Move", id, col, row);
                await alice.Next("OnMove");
                await bob.Next("OnMove");
                told.AddRange([colour, col, row]);
            }
            serving.Process.Kill();
            var clock = Stopwatch.StartNew();
            port = await Within(standby.Listening.Task, standby, $"the standby did not take over after kill {kill + 1}");
            takeovers.Add(clock.Elapsed.TotalSeconds);
            await alice.DisposeAsync();
            await bob.DisposeAsync();
            serving = standby;
            standby = Start(database);
            await Within(standby.Waiting.Task.ContinueWith(_ => 0), standby, "the new standby did not wait");

            alice = await GameClient.SignedIn(port, "alice", "a");
            bob = await GameClient.SignedIn(port, "bob", "b");
            var state = await bob.Next("OnGameState");
            Assert.Equal([id, "playing"], state.Args.Take(2));
            Assert.Equal(told, state.List(7));
            Assert.InRange(state.Double(8), 1, 600);
            await alice.Next("OnGameState");
        }
        output.WriteLine($"{Kills} takeovers, seconds from the kill to the standby listening: " +
            string.Join(", ", takeovers.Select(s => s.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture))));
        await alice.DisposeAsync();
        await bob.DisposeAsync();
    }

    public void Dispose()
    {
        foreach (var s in _servers)
        {
            if (!s.Process.HasExited) s.Process.Kill();
            s.Process.Dispose();
        }
    }
}
