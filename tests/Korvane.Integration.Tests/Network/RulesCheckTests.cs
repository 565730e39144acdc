using Korvane.GameServer;
using Korvane.GameServer.Tests;
using Korvane.Integration.Tests.Content;
using Korvane.Integration.Tests.Support;
using static Korvane.Integration.Tests.Content.ContentClient;

namespace Korvane.Integration.Tests.Network;

/// <summary>
/// The client's own rules checking what the game server says: real moves with a capture pass quietly; a
/// move whose captures this board does not make brings the game's state again, said once in the log.
/// </summary>
[Collection(StartupCollection.Name)]
public sealed class RulesCheckTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korvane-rules-check-").FullName;
    private GameService _server = null!;

    public Task InitializeAsync()
    {
        _server = new GameService(new GameServerOptions { Port = 0, GameDb = Path.Combine(_folder, "games.db"), PingInterval = TimeSpan.FromHours(1) }, TextWriter.Null);
        _server.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_folder, true);
    }

    [Fact]
    public void Captures_the_board_does_not_make_bring_the_game_again()
    {
        var (alice, bob, id) = Off(async () =>
        {
            var a = await GameClient.SignedIn(_server.Port, "黑方", "a");
            var b = await GameClient.SignedIn(_server.Port, "白方", "b");
            a.Send("CreateGame", 9, 6.5, 0, 0, 0, 0, 1);
            var created = await a.Next("OnGameCreated");
            b.Send("JoinGame", created.Int(0));
            await a.Next("OnGameStart");
            return (a, b, created.Int(0));
        });
        using var watcher = ContentClient.SignedIn(_server.Port, "看棋");
        watcher.Lua($"Client.Send('Watch', {id})");
        watcher.RunUntilTrue("GamePanel.IsOpen() and GamePanel.game ~= nil", "the game");
        int Said() => watcher.Launch.LogLines.Count(l => l.Contains("RulesCheck: game", StringComparison.Ordinal));

        // black takes the white stone in the corner: the server's captures and the board's agree
        alice.Send("Move", id, 1, 0);
        watcher.RunUntil(() => watcher.Moves == 1, "the first move");
        bob.Send("Move", id, 0, 0);
        watcher.RunUntil(() => watcher.Moves == 2, "the second move");
        alice.Send("Move", id, 0, 1);
        watcher.RunUntil(() => watcher.Moves == 3, "the capture");
        Assert.Equal(0, watcher.Lua<int>("GamePanel.game.board:Get(0, 0)"));
        Assert.Equal(1, watcher.Lua<int>("GamePanel.game.board:Captures(1)"));
        Assert.Equal(0, Said());

        // a move that claims a stone this board does not take: the state comes again and replaces it
        for (int i = 0; i < 2; i++)
        {
            watcher.Lua($"Network.OnMove({id}, 2, 5, 5, 4, {{ 3, 3 }}, 600, 600, 3, 3)");
            Assert.Equal(4, watcher.Moves);
            watcher.RunUntil(() => watcher.Moves == 3, "the game's state again");
            Assert.Equal(0, watcher.Lua<int>("GamePanel.game.board:Get(5, 5)"));
        }
        Assert.Equal(1, Said());
        Assert.Contains(watcher.Launch.LogLines, l => l.Contains($"RulesCheck: game {id}: the server took [3,3], this board []", StringComparison.Ordinal));
        Off(async () => { await alice.DisposeAsync(); await bob.DisposeAsync(); });
    }
}
