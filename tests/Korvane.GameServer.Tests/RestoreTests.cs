using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Korvane.GameServer.Tests;

/// <summary>The server process killed with SIGKILL mid-game, and started again on the same database.</summary>
public sealed class RestoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korvane-restore").FullName;
    private readonly List<Process> _servers = [];

    private async Task<(Process Server, int Port)> StartServer()
    {
        var dll = typeof(Program).Assembly.Location;
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--game-port", "0", "--game-db", Path.Combine(_folder, "games.db"), "--ping-interval", "3600" })
            info.ArgumentList.Add(a);
        var server = Process.Start(info)!;
        _servers.Add(server);
        var listening = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        server.OutputDataReceived += (_, e) =>
        {
            var m = Regex.Match(e.Data ?? "", @"game server listening on 127\.0\.0\.1:(\d+)");
            if (m.Success) listening.TrySetResult(int.Parse(m.Groups[1].Value));
        };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        var ended = server.WaitForExitAsync();
        var first = await Task.WhenAny(listening.Task, ended).WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(first == listening.Task, "the server did not start");
        return (server, await listening.Task);
    }

    [Fact]
    public async Task A_killed_server_restores_every_unfinished_game_with_its_moves_and_clocks()
    {
        var (server, port) = await StartServer();
        var alice = await GameClient.SignedIn(port, "alice", "a");
        var bob = await GameClient.SignedIn(port, "bob", "b");
        alice.Send("CreateGame", 9, 6.5, 0, 600, 30, 3, 1);
        int id = (await alice.Next("OnGameCreated")).Int(0);
        bob.Send("JoinGame", id);
        await alice.Next("OnGameStart");
        alice.Send("CreateGame", 13, 0.5, 2, 0, 0, 0, 2);
        int open = (await alice.Next("OnGameCreated")).Int(0);
        // and one that ended: its record and the history come from the database after the restart
        bob.Send("CreateGame", 5, 0.5, 0, 0, 0, 0, 1);
        int ended = (await bob.Next("OnGameCreated")).Int(0);
        alice.Send("JoinGame", ended);
        // this game's start: bob still holds the first game's, and a move sent on that one could reach the
        // server before alice's join and be refused
        await bob.Next("OnGameStart", c => c.Int(0) == ended);
        bob.Send("Move", ended, 2, 2);
        await alice.Next("OnMove");
        alice.Send("Resign", ended);
        await bob.Next("OnGameEnd");

        (int, int)[] moves = [(2, 2), (6, 6), (2, 6), (6, 2), (4, 4)];
        for (int i = 0; i < moves.Length; i++)
        {
            (i % 2 == 0 ? alice : bob).Send("Move", id, moves[i].Item1, moves[i].Item2);
            await alice.Next("OnMove");
            await bob.Next("OnMove");
        }
        // the last move was heard, so it was stored: kill at once
        server.Kill();
        await server.WaitForExitAsync();
        await alice.DisposeAsync();
        await bob.DisposeAsync();

        (server, port) = await StartServer();
        bob = await GameClient.SignedIn(port, "bob", "b");
        var state = await bob.Next("OnGameState");
        Assert.Equal([id, "playing", 9, 6.5, 0, "alice", "bob"], state.Args.Take(7));
        Assert.Equal(new List<object?> { 1, 2, 2, 2, 6, 6, 1, 2, 6, 2, 6, 2, 1, 4, 4 }, state.List(7));
        // the clocks stood where the last move left them, and run on for the player to move
        Assert.InRange(state.Double(8), 500, 600);
        Assert.InRange(state.Double(9), 500, 600);
        // periods left, the colour to move, then the time settings, read back from the database
        Assert.Equal([3, 3, 2, 600.0, 30.0, 3], state.Args.Skip(10).Take(6));

        bob.Send("Move", id, 3, 3);
        var move = await bob.Next("OnMove");
        Assert.Equal([id, 2, 3, 3, 6], move.Args.Take(5));
        bob.Send("ListGames");
        var list = (await bob.Next("OnGameList")).List(0).Cast<List<object?>>().ToList();
        // with its settings, read back from the database
        Assert.Equal([open, "open", 13, "", "alice", 0, 0.5, 2, 0.0, 0.0, 0], list.Single(g => (int)g[0]! == open).Take(11));

        bob.Send("GetRecord", ended);
        var sgf = (await bob.Next("OnRecord")).Text(1);
        Assert.Contains("PB[bob]PW[alice]", sgf);
        Assert.Contains("RE[B+R];B[cc])", sgf);
        bob.Send("History");
        var history = (await bob.Next("OnHistory")).List(0).Cast<List<object?>>().ToList();
        Assert.Equal([ended, "bob", "alice", "B+R"], Assert.Single(history).Take(4));

        // a game started after the restart takes a new id
        bob.Send("CreateGame", 9, 6.5, 0, 0, 0, 0, 0);
        Assert.Equal(ended + 1, (await bob.Next("OnGameCreated")).Int(0));
        await bob.DisposeAsync();
    }

    public void Dispose()
    {
        foreach (var s in _servers)
        {
            if (!s.HasExited) s.Kill();
            s.Dispose();
        }
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
