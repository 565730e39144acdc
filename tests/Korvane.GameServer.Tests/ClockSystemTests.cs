/*
 * Plays whole games under Fischer, Canadian and absolute time, and checks the clock values the
 * server sends with its moves. Time passes only through server.Advance, so each expected number is
 * the previous one minus the seconds advanced, plus whatever the system gives back. Every game
 * ends by using up exactly the time left, which must already count as a loss. The theory at the
 * end checks that settings which don't suit their system are refused before a game exists.
 */
namespace Korvane.GameServer.Tests;

/// <summary>The clock systems beyond byo-yomi, played on loopback with the server's clock driven by the test.</summary>
public sealed class ClockSystemTests
{
    [Fact]
    public async Task A_fischer_game_gains_the_increment_up_to_the_cap_and_is_lost_on_time()
    {
        await using var server = TestServer.Start();
        var alice = await server.Player("alice");
        var bob = await server.Player("bob");
        var (id, start) = await NewGames.Start(alice, bob, NewGames.Settings(main: 60, clock: "fischer", increment: 10, cap: 65));
        // From index 6 come main seconds, period seconds, periods, system, increment, cap, stones,
        // rated and handicap placement.
        Assert.Equal([60.0, 0.0, 0, "fischer", 10.0, 65.0, 0, 0, "fixed"], start.Args.Skip(6).Take(9));

        await server.Advance(3);
        var first = await NewGames.Play(alice, id, 2, 2, bob);
        // 57 + 10 is over the cap
        Assert.Equal([65.0, 60.0, 0, 0, 0, 0], first.Args.Skip(6));
        await server.Advance(30);
        var second = await NewGames.Play(bob, id, 6, 6, alice);
        // 60 - 30 + 10 = 40, under the cap of 65, so the whole increment is kept.
        Assert.Equal(40.0, second.Double(7));

        // alice has 65 s: one moment short of it nothing happens, then she loses on time
        await server.Advance(64.5);
        // Pending does not wait, so a round trip to the server comes first; without it the check
        // could run before an early end had time to arrive.
        await alice.Sync();
        Assert.Empty(bob.Pending("OnGameEnd"));
        await server.Advance(0.5);
        Assert.Equal([id, "W+T", "time"], (await bob.Next("OnGameEnd")).Head(3));
        bob.Send("GetRecord", id);
        Assert.Contains("RU[Chinese]TM[60]OT[Fischer 10 cap 65]", (await bob.Next("OnRecord")).Text(1));
    }

    [Fact]
    public async Task A_canadian_game_counts_stones_in_the_period_and_is_lost_when_a_period_runs_out()
    {
        await using var server = TestServer.Start();
        var alice = await server.Player("alice");
        var bob = await server.Player("bob");
        // no main time: 2 stones in 30 s
        var (id, _) = await NewGames.Start(alice, bob, NewGames.Settings(byo: 30, clock: "canadian", stones: 2));

        await server.Advance(10);
        var move = await NewGames.Play(alice, id, 2, 2, bob);
        // black: 20 s for 1 stone; white untouched: 30 s for 2; periods are 0 in this system
        Assert.Equal([20.0, 30.0, 0, 0, 1, 2], move.Args.Skip(6));
        // Bob answers with no time passing: he keeps his 30 s but has one stone left to play in
        // them.
        await NewGames.Play(bob, id, 6, 6, alice);
        await server.Advance(15);
        move = await NewGames.Play(alice, id, 2, 6, bob);
        // the period's last stone: a fresh period
        Assert.Equal([30.0, 30.0, 0, 0, 2, 1], move.Args.Skip(6));

        // a watcher's state carries the stones left too
        var carol = await server.Player("carol");
        carol.Send("Watch", id);
        var state = await carol.Next("OnGameState");
        Assert.Equal(["canadian", 0.0, 0.0, 2], state.Args.Skip(16).Take(4));
        // Black's stones left, then white's, as in the last move; the 2 at the end of the line
        // above is the setting for a whole period.
        Assert.Equal([2, 1, 0], state.Args.Skip(25));

        // bob thinks for 30 s with one stone to play: lost on time
        await server.Advance(30);
        Assert.Equal([id, "B+T", "time"], (await carol.Next("OnGameEnd")).Head(3));
        carol.Send("GetRecord", id);
        Assert.Contains("TM[0]OT[2/30 Canadian]", (await carol.Next("OnRecord")).Text(1));
    }

    [Fact]
    public async Task An_absolute_clock_runs_against_the_computer_only_for_the_player()
    {
        // A missing GNU Go fails the test with a clear message instead of passing it unplayed.
        await using var server = TestServer.Start(o => o.BotPath = Computer.EngineLocator.Find() ?? throw new InvalidOperationException("GNU Go is not installed"));
        var me = await server.Player("kim");
        me.Send("PlayComputer", 9, 6.5, 0, 1, 1, 30, 0, 0, "absolute", 0, 0, 0, 0, "fixed");
        var start = await me.Next("OnGameStart");
        int id = start.Int(0);
        Assert.Equal([30.0, 0.0, 0, "absolute"], start.Args.Skip(6).Take(4));
        await server.Advance(5);
        me.Send("Move", id, 4, 4);
        // The engine may move or pass, so either is taken. The test for colour 2 passes over the
        // echo of kim's own move.
        var answer = await me.Next(c => c.Name is "OnMove" or "OnPass" && c.Int(1) == 2);
        if (answer.Name == "OnMove")
        {
            // the computer's think left both clocks where they were: 25 s for black, white's stands at 30
            Assert.Equal([25.0, 30.0], answer.Args.Skip(6).Take(2));
        }
        // Kim has 30 - 5 = 25 s, so this uses up exactly what is left.
        await server.Advance(25);
        Assert.Equal([id, "W+T", "time"], (await me.Next("OnGameEnd")).Head(3));
    }

    /// <summary>
    /// Columns are clock, main, byo, periods, increment, cap, stones and reason. A row may lack a
    /// needed value (Fischer without an increment), hold one out of range (a cap of 30 under 60
    /// main seconds) or set one that belongs to another system (Canadian with 5 periods).
    /// </summary>
    [Theory]
    [InlineData("sudden", 60, 0, 0, 0, 0, 0, "clock must be none, byoyomi, fischer, canadian or absolute")]
    [InlineData("fischer", 60, 0, 0, 0, 0, 0, "Fischer takes main seconds (1 to 86400), an increment (1 to 3600) and a cap (0, or from the main seconds to 86400)")]
    [InlineData("fischer", 60, 0, 0, 10, 30, 0, "Fischer takes main seconds (1 to 86400), an increment (1 to 3600) and a cap (0, or from the main seconds to 86400)")]
    [InlineData("canadian", 60, 30, 0, 0, 0, 0, "Canadian takes main seconds (0 to 86400), period seconds (1 to 3600) and stones (1 to 100)")]
    [InlineData("canadian", 60, 30, 5, 0, 0, 10, "Canadian takes main seconds (0 to 86400), period seconds (1 to 3600) and stones (1 to 100)")]
    [InlineData("byoyomi", 60, 30, 0, 0, 0, 0, "byo-yomi takes main seconds (0 to 86400), period seconds (1 to 3600) and periods (1 to 100)")]
    [InlineData("absolute", 0, 0, 0, 0, 0, 0, "absolute time takes main seconds (1 to 86400) only")]
    [InlineData("none", 60, 0, 0, 0, 0, 0, "a game without a clock takes no time settings")]
    public async Task Time_settings_that_do_not_fit_their_system_are_refused_in_words(string clock, int main, int byo, int periods,
        int increment, int cap, int stones, string reason)
    {
        await using var server = TestServer.Start();
        var alice = await server.Player("alice");
        alice.Send("CreateGame", NewGames.Settings(main: main, byo: byo, periods: periods, clock: clock, increment: increment, cap: cap, stones: stones));
        Assert.Equal(reason, await NewGames.Refusal(alice, "CreateGame"));
    }
}
