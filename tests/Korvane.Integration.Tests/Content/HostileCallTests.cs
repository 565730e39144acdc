using Korvane.Integration.Tests.Support;
using static Korvane.Integration.Tests.Content.ContentClient;

namespace Korvane.Integration.Tests.Content;

/// <summary>
/// Server calls whose values no real server sends, through a real socket into the real content: each
/// is dropped with one log line, nothing is built from it, and the client goes on answering.
/// </summary>
[Collection(StartupCollection.Name)]
public sealed class HostileCallTests
{
    private static object?[] L(params object?[] items) => items;

    private static object?[] Repeat(int n, Func<int, object?> item) => Enumerable.Range(0, n).Select(item).ToArray();

    /// <summary>Calls that must be dropped before any screen sees them (none of them about the game on screen).</summary>
    public static TheoryData<string, object?[]> Hostile() => new()
    {
        // first a board that is only too large, so that a client taking sizes unchecked fails here rather than hangs
        { "OnGameStart", [2, 30, 6.5, 0, "a", "b", 0, 0, 0] },
        { "OnGameStart", [2, 2147483647, 6.5, 0, "a", "b", 0, 0, 0] },     // a board of two billion lines
        { "OnGameStart", [2, 1e308, 6.5, 0, "a", "b", 0, 0, 0] },
        { "OnGameStart", [2, 9, double.NaN, 0, "a", "b", 0, 0, 0] },
        { "OnGameStart", [2, 8, 6.5, 9, "a", "b", 0, 0, 0] },              // no 9 handicap points on 8 lines
        { "OnGameStart", [2, 9, 6.5, 0, new string('a', 5000), "b", 0, 0, 0] },
        { "OnGameStart", [2, 9, 6.5, 0, "a", "b", 1e300, 0, 0] },          // a clock of 1e300 seconds
        { "OnGameStart", [2, 9, 6.5, 0, "a", "b", 0, 0, 2147483647] },
        { "OnGameState", [3, "playing", 9, 6.5, 0, "a", "b", L(1, 50, 50), 0.0, 0.0, 0, 0, 2] },   // a move off the board
        { "OnGameState", [3, "playing", 9, 6.5, 0, "a", "b", Repeat(3 * 4001, i => i % 3 == 0 ? 1 : -1), 0.0, 0.0, 0, 0, 1] },
        { "OnGameState", [3, "whatever", 9, 6.5, 0, "a", "b", L(), 0.0, 0.0, 0, 0, 1] },
        { "OnGameState", [3, "playing", 9, 6.5, 0, "a", "b", "not a list", 0.0, 0.0, 0, 0, 1] },
        { "OnGameList", [Repeat(2001, i => L(i, "open", 9, "x", "", 0))] },
        { "OnGameList", [L(L(1, "open", 2147483647, "x", "", 0))] },
        { "OnGameList", [L(L(1, "open", 9, "x"))] },                        // an entry cut short
        { "OnGameList", [L(42)] },
        { "OnPlayerList", [42] },
        { "OnPlayerList", [L(L(new string('n', 300), "idle"))] },          // a name of 300 bytes
        { "OnHistory", [L(L(1, "a", "b", new string('R', 5000), "2027-01-01"))] },
        { "OnChat", [3, "a", new string('c', 5000)] },
        { "OnMove", [3, 7, 1, 1, 1, L(), 0.0, 0.0, 0, 0] },                 // colour 7
        { "OnScoring", [3, Repeat(2 * 25 * 25 + 2, _ => 0)] },
        { "OnSignIn", [5, "x"] },
        { "OnPlayerAway", [3, 2, 1e300] },                                  // a seat kept for ever
    };

    [Fact]
    public void Each_hostile_call_is_dropped_with_one_line_and_the_client_still_plays()
    {
        var server = new HostileServer();
        try
        {
            using var me = SignedIn(server.Port, "我");
            int Dropped(string call) => me.Launch.LogLines.Count(l => l.Contains("dropped the server call " + call + ":", StringComparison.Ordinal));
            foreach (var row in Hostile())
            {
                var call = (string)row[0];
                var values = (object?[])row[1];
                var before = Dropped(call);
                Off(() => server.Send(call, values));
                me.RunUntil(() => Dropped(call) > before, "the drop of " + call);
                me.RunFrames(3);
                Assert.Equal(before + 1, Dropped(call));
                Assert.False(me.Lua<bool>("GamePanel.IsOpen() or GamePanel.opening == true"), call + " opened a game");
                Assert.True(me.Lua<bool>("LobbyPanel.IsOpen()"), "the lobby after " + call);
            }

            // a fitting game opens; calls about it whose points are off its board are dropped there
            Off(() => server.Send("OnGameStart", 8, 9, 6.5, 0, "我", "b", 0, 0, 0));
            me.RunUntilTrue("GamePanel.IsOpen() and GamePanel.game ~= nil", "the game");
            foreach (var (call, values) in new (string, object?[])[]
            {
                ("OnMove", [8, 1, 9, 0, 1, L(), 0.0, 0.0, 0, 0]),
                ("OnMove", [8, 1, 2, -1, 1, L(), 0.0, 0.0, 0, 0]),
                ("OnScoring", [8, L(20, 20)]),
                ("OnGameState", [8, "playing", 13, 6.5, 0, "我", "b", L(), 0.0, 0.0, 0, 0, 1]),   // the game on screen resized
            })
            {
                var before = Dropped(call);
                Off(() => server.Send(call, values));
                me.RunUntil(() => Dropped(call) > before, "the drop of " + call);
                Assert.Equal(9, me.Lua<int>("GamePanel.game.size"));
                Assert.Equal("playing", me.Lua<string>("GamePanel.game.state"));
            }
            Off(() => server.Send("OnMove", 8, 1, 2, 2, 1, L(), 0.0, 0.0, 0, 0));
            me.RunUntil(() => me.Lua<int>("GamePanel.game.board:Get(2, 2)") == 1, "the fitting move");

            // a flood of one bad call writes a few lines, not one per call
            var chats = Dropped("OnChat");
            for (var i = 0; i < 40; i++) Off(() => server.Send("OnChat", 8, "a", new string('c', 5000)));
            Off(() => server.Send("OnChat", 8, "a", "最后"));
            me.RunUntil(() => me.Lua<bool>("GamePanel.game.chat[#GamePanel.game.chat] == 'a：最后'"), "the fitting chat line");
            Assert.InRange(Dropped("OnChat") - chats, 1, 10);
            Assert.Equal(1, me.Lua<int>("#GamePanel.game.chat"));

            // and the host still answers the server's PING
            var pings = server.Received("PING");
            Off(() => server.Send("PING"));
            me.RunUntil(() => server.Received("PING") > pings, "the PING answer");
        }
        finally
        {
            Off(() => server.DisposeAsync().AsTask());
        }
    }
}
