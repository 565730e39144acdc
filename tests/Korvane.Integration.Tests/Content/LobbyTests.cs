/*
 * Drives the lobby through full clients that click and read its panels, against a GameService
 * started for each test on a temporary folder. Where a test needs other players but not their
 * screens, it uses GameClient, which sends server calls by name and waits for the named replies.
 * Those waits set the order of events: a game must be created before it is joined, and started
 * before it is resigned or watched. Clicks act on rows by position, so the helpers first look a
 * player up in the Lua list and turn the place found into an item number.
 */
using Korvane.GameServer;
using Korvane.GameServer.Tests;
using Korvane.Integration.Tests.Support;
using static Korvane.Integration.Tests.Content.ContentClient;

namespace Korvane.Integration.Tests.Content;

/// <summary>
/// The lobby on the development game server: a challenge declined and one accepted between two clients,
/// one refused in words; a player's page after rated games (rank, graph, last games, one opened in
/// review); the open games filtered and sorted, ranks beside the names and watchers counted.
/// </summary>
[Collection(StartupCollection.Name)]
public sealed class LobbyTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korvane-content-lobby-").FullName;
    private GameService _server = null!;

    public Task InitializeAsync()
    {
        // Port 0 has the system choose a free port, which the tests read from _server.Port once
        // Start has run. With an hour between pings, none falls due during a test.
        _server = new GameService(new GameServerOptions { Port = 0, GameDb = Path.Combine(_folder, "games.db"), PingInterval = TimeSpan.FromHours(1) }, TextWriter.Null);
        _server.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // Stopped before the folder is deleted, since the game database is kept in it.
        await _server.DisposeAsync();
        Directory.Delete(_folder, true);
    }

    // CreateGame's 13 values
    private static object[] Settings(int size = 9, int main = 0, int byo = 0, int periods = 0, int colour = 1, string clock = "none",
        int increment = 0, int stones = 0, int rated = 0) =>
        [size, 6.5, 0, main, byo, periods, colour, clock, increment, 0, stones, rated, "fixed"];

    /// <summary>
    /// Reads one text of a list row. The index i counts from 0, as the item names do, while the Lua
    /// data behind the list counts from 1: data[3] is shown by Item2. "Main" is the row's chief
    /// text and "Side" the one beside it, such as a game's board size and clock.
    /// </summary>
    private static string Row(ContentClient c, string list, int i, string part = "Main") =>
        c.Lua<string>($"LobbyPanel.obj.Transform:Find('Body/{list}/View/Content/Item{i}/{part}').SceneObject:GetComponent('Text').Content");

    /// <summary>
    /// The part before the first slash names the panel to find, the rest is the path below it. A
    /// path needs at least one slash.
    /// </summary>
    private static string Text(ContentClient c, string path) => c.Lua<string>($"Ui.Text(Brenmark.SceneObject.Find('{path.Split('/')[0]}'), '{path[(path.IndexOf('/') + 1)..]}').Content");

    /// <summary>Picks the player in the lobby's list (a click on the row).</summary>
    private static void PickPlayer(ContentClient c, string name)
    {
        // The list is filled by what the server sends, so the name may not be there yet when the
        // client has just signed in.
        c.RunUntil(() => c.Lua<bool>($"(function() for _, p in ipairs(LobbyPanel.players.data) do if p[1] == {Quote(name)} then return true end end return false end)()"), name + " in the list");
        // ipairs counts from 1 and the items from 0, hence i - 1: a player second in the data is
        // clicked as Item1.
        var i = c.Lua<int>($"(function() for i, p in ipairs(LobbyPanel.players.data) do if p[1] == {Quote(name)} then return i - 1 end end end)()");
        c.Click($"LobbyPanel/Body/PlayerList/View/Content/Item{i}");
        // The row was clicked by position, so this confirms that the player selected is the one
        // asked for.
        Assert.Equal(name, c.Lua<string>("LobbyPanel.players.selected[1]"));
    }

    /// <summary>The challenge's settings given in the new-game box and sent.</summary>
    private static void SendChallenge(ContentClient c)
    {
        // Expects the challenge button to have been clicked already. The box is confirmed with the
        // settings it opens with, and the method returns once the challenger's own dialog is up,
        // not when the other player has received anything.
        c.RunUntil(() => c.Exists("NewGamePanel"), "the challenge's settings");
        c.Click("NewGamePanel/Box/OkBtn");
        c.RunUntil(() => c.Exists("ChallengePanel"), "the challenge's dialog");
    }

    [Fact]
    public void A_challenge_declined_is_said_to_the_challenger_one_accepted_starts_the_game_for_both_and_one_to_a_player_in_a_game_is_refused_in_words()
    {
        using var alice = SignedIn(_server.Port, "alice", "pa");
        using var bob = SignedIn(_server.Port, "bob", "pb");

        // alice picks bob in the list and challenges him; bob sees who and on what terms, and declines
        PickPlayer(alice, "bob");
        alice.Click("LobbyPanel/Body/ChallengeBtn");
        SendChallenge(alice);
        alice.RunUntil(() => Text(alice, "ChallengePanel/Box/Status").StartsWith("等待 bob 回应", StringComparison.Ordinal), "the wait");
        bob.RunUntil(() => bob.Exists("ChallengePanel"), "the challenge at bob's");
        Assert.Equal("对局邀请", Text(bob, "ChallengePanel/Box/Title"));
        Assert.Equal("alice 向你挑战", Text(bob, "ChallengePanel/Box/Who"));
        // Nothing was changed in the new-game box, so these terms are its initial ones, a 19-line
        // board among them.
        Assert.StartsWith("19路", Text(bob, "ChallengePanel/Box/Terms"));
        bob.Click("ChallengePanel/Box/CancelBtn");
        bob.RunUntil(() => !bob.Exists("ChallengePanel"), "bob's dialog to close");
        alice.RunUntil(() => Text(alice, "ChallengePanel/Box/Status") == "bob 拒绝了你的挑战", "the decline told");
        // Once declined there is nothing left to cancel: the button is hidden, and the dialog
        // stays with its message until Return closes it.
        Assert.False(alice.Find("ChallengePanel/Box/CancelBtn").ActiveSelf);
        alice.PressKey(Brenmark.Inputs.KeyCode.Return);
        alice.RunUntil(() => !alice.Exists("ChallengePanel"), "alice's dialog to close");

        // bob challenges alice from her page; she accepts and the game starts for both
        PickPlayer(bob, "alice");
        bob.Click("LobbyPanel/Body/PlayerBtn");
        // The title is the bare name because alice has no rated game yet; a rated player's title
        // carries a rank as well.
        bob.RunUntil(() => bob.Exists("PlayerPanel") && Text(bob, "PlayerPanel/Box/Title") == "alice", "alice's page");
        bob.RunUntil(() => Text(bob, "PlayerPanel/Box/Rank") == "还没有下过定级对局", "the page's rank line");
        bob.Click("PlayerPanel/Box/ChallengeBtn");
        // Checked with no wait: the page has to be gone as soon as its challenge button is
        // clicked, leaving the new-game box to SendChallenge.
        Assert.False(bob.Exists("PlayerPanel"));
        SendChallenge(bob);
        alice.RunUntil(() => alice.Exists("ChallengePanel") && Text(alice, "ChallengePanel/Box/Who") == "bob 向你挑战", "bob's challenge at alice's");
        alice.Click("ChallengePanel/Box/OkBtn");
        alice.RunUntilTrue("GamePanel.IsOpen() and GamePanel.game ~= nil", "alice's game");
        bob.RunUntilTrue("GamePanel.IsOpen() and GamePanel.game ~= nil", "bob's game");
        // Equal ids show that both clients are in one and the same game.
        Assert.Equal(alice.Lua<int>("GamePanel.game.id"), bob.Lua<int>("GamePanel.game.id"));
        Assert.False(alice.Exists("ChallengePanel"));
        Assert.False(bob.Exists("ChallengePanel"));

        // a challenge to a player in a game is refused, in words
        using var carol = SignedIn(_server.Port, "carol");
        PickPlayer(carol, "alice");
        // Carol signed in after the game had begun, so her list marks alice as playing without a
        // further wait.
        Assert.EndsWith("对局中", Row(carol, "PlayerList", carol.Lua<int>("(function() for i, p in ipairs(LobbyPanel.players.data) do if p[1] == 'alice' then return i - 1 end end end)()"), "Side"));
        carol.Click("LobbyPanel/Body/ChallengeBtn");
        SendChallenge(carol);
        // The refusal appears in the challenger's own dialog, and no dialog opens at alice's.
        carol.RunUntil(() => Text(carol, "ChallengePanel/Box/Status") == "alice 正在对局，等这局结束再挑战吧", "the refusal");
        Assert.False(alice.Exists("ChallengePanel"));
    }

    [Fact]
    public void A_players_page_shows_the_rank_the_rating_graph_and_the_last_games_one_of_which_opens_in_review()
    {
        var dan = Off(() => GameClient.SignedIn(_server.Port, "dan", "pd"));
        var eve = Off(() => GameClient.SignedIn(_server.Port, "eve", "pe"));
        // two rated games, dan losing both
        for (var k = 0; k < 2; k++)
        {
            dan.Send("CreateGame", Settings(rated: 1));
            // The first value of the reply is the game's id, which joining and resigning both
            // need.
            var id = Off(() => dan.Next("OnGameCreated")).Int(0);
            eve.Send("JoinGame", id);
            Off(() => dan.Next("OnGameStart"));
            dan.Send("Resign", id);
            // Waiting for the end here keeps the two games apart and has both finished before fay
            // looks at the page.
            Off(() => eve.Next("OnGameEnd"));
        }
        using var fay = SignedIn(_server.Port, "fay");
        // a page of nobody says so on the page
        fay.Lua("PlayerPanel.Open('nobody here')");
        fay.RunUntil(() => fay.Exists("PlayerPanel") && fay.Lua<string>("PlayerPanel.notice.text.Content") == "没有名为 nobody here 的棋手", "the refusal");
        fay.PressKey(Brenmark.Inputs.KeyCode.Escape);
        Assert.False(fay.Exists("PlayerPanel"));
        // ranks beside the names: after two games a rating is not settled yet
        PickPlayer(fay, "dan");
        var i = fay.Lua<int>("(function() for i, p in ipairs(LobbyPanel.players.data) do if p[1] == 'dan' then return i - 1 end end end)()");
        // The question mark after the rank is literal and marks an unsettled rating, as in "dan
        // 15级?". The number itself is left open.
        Assert.Matches(@"^dan \d+级\?$", Row(fay, "PlayerList", i));
        fay.Click("LobbyPanel/Body/PlayerBtn");
        // The asserts below read PlayerPanel.info, so an open panel alone is not enough to go on.
        fay.RunUntil(() => fay.Exists("PlayerPanel") && fay.Lua<bool>("PlayerPanel.info ~= nil"), "dan's page");
        Assert.Matches(@"^dan \d+级\?$", Text(fay, "PlayerPanel/Box/Title"));
        // The pattern accepts any rating from 1000 to 1999 with any deviation, but the count of
        // rated games must be exactly 2.
        Assert.Matches(@"^段位 \d+级\? · 等级分 1\d\d\d ± \d+ · 定级对局 2 局$", Text(fay, "PlayerPanel/Box/Rank"));
        // the graph: a point per rated game, joined, falling
        Assert.Equal(2, fay.Lua<int>("#PlayerPanel.info.history"));
        // Picks from the drawn objects those whose names begin with "Dot" and returns their
        // heights through unpack, which makes each a separate result: two games give an array of
        // two. A greater y is higher up, so a falling rating has the first above the second.
        var dots = fay.Lua("local out = {} for _, o in ipairs(PlayerPanel.drawn) do if o.Name:match('^Dot') then out[#out + 1] = o.Transform.AnchoredPosition.y end end return unpack(out)");
        Assert.Equal(2, dots.Length);
        Assert.True(Convert.ToDouble(dots[0]) > Convert.ToDouble(dots[1]), "the rating fell");
        Assert.Equal("2 局定级对局后的等级分", Text(fay, "PlayerPanel/Box/GraphLabel"));
        // the last games, newest first; the first opens in review
        Assert.Equal(2, fay.Lua<int>("#PlayerPanel.games.data"));
        var game = fay.Lua<string>("PlayerPanel.obj.Transform:Find('Box/GameList/View/Content/Item0/Main').SceneObject:GetComponent('Text').Content");
        // The day is expected in UTC, and the invariant culture keeps the month and day the same
        // whatever the machine's regional settings.
        Assert.Equal(DateTime.UtcNow.ToString("MM-dd", System.Globalization.CultureInfo.InvariantCulture) + "  dan 对 eve", game);
        // Dan created the games with the default colour and played Black, so his resignation reads
        // as a win for White.
        Assert.Equal("白中盘胜 · 定级", fay.Lua<string>("PlayerPanel.obj.Transform:Find('Box/GameList/View/Content/Item0/Side').SceneObject:GetComponent('Text').Content"));
        // The click on the row only selects the game; the review button then opens it.
        fay.Click("PlayerPanel/Box/GameList/View/Content/Item0");
        fay.Click("PlayerPanel/Box/ReviewBtn");
        fay.RunUntilTrue("ReviewPanel.IsOpen()", "the review");
        Assert.False(fay.Exists("PlayerPanel"));
        fay.Click("ReviewPanel/Side/CloseBtn");
        fay.RunUntilTrue("LobbyPanel.IsOpen()", "the lobby again");
        Off(() => dan.DisposeAsync().AsTask());
        Off(() => eve.DisposeAsync().AsTask());
    }

    [Fact]
    public void Open_games_are_filtered_and_sorted_and_games_in_progress_count_their_watchers()
    {
        var gil = Off(() => GameClient.SignedIn(_server.Port, "gil", "pg"));
        var hal = Off(() => GameClient.SignedIn(_server.Port, "hal", "ph"));
        gil.Send("CreateGame", Settings(size: 19, main: 600, byo: 30, periods: 3, clock: "byoyomi"));
        // Each creation is awaited before the next, which fixes the order 19, 9, 13 that the
        // newest-first list below turns round.
        Off(() => gil.Next("OnGameCreated"));
        gil.Send("CreateGame", Settings(size: 9, main: 300, clock: "fischer", increment: 10));
        Off(() => gil.Next("OnGameCreated"));
        // 600 seconds, then 300 for every 25 stones, shows as "10分+5分/25手". Colour 2 makes hal
        // White, which his row states.
        hal.Send("CreateGame", Settings(size: 13, main: 600, byo: 300, clock: "canadian", stones: 25, colour: 2));
        Off(() => hal.Next("OnGameCreated"));
        using var ivy = SignedIn(_server.Port, "ivy");
        ivy.RunUntil(() => ivy.Lua<int>("#LobbyPanel.open.data") == 3, "the three open games");
        Assert.Equal(["13路 10分+5分/25手", "9路 5分+10秒/手", "19路 10分+30秒×3"], Enumerable.Range(0, 3).Select(k => Row(ivy, "OpenList", k, "Side")));
        Assert.Matches(@"^#\d+ hal 执白 贴6.5$", Row(ivy, "OpenList", 0));

        // by size: 9 alone, then back to all through the other choices; the choice is kept
        ivy.Click("LobbyPanel/Body/OpenList/SizeFilter");
        Assert.Equal("9路", Text(ivy, "LobbyPanel/Body/OpenList/SizeFilter/Label"));
        // The number of rows comes from the filtered data, so a game that wrongly passed the
        // filter would fail the comparison.
        Assert.Equal(["9路 5分+10秒/手"], Enumerable.Range(0, ivy.Lua<int>("#LobbyPanel.open.data")).Select(k => Row(ivy, "OpenList", k, "Side")));
        Assert.Equal("9", ivy.Lua<string>("Brenmark.Settings.GetString('Korvane_LobbyFilter_size', '')"));
        // 9 and byo-yomi: none, and the empty list says why
        ivy.Click("LobbyPanel/Body/OpenList/ClockFilter");
        Assert.Equal("读秒", Text(ivy, "LobbyPanel/Body/OpenList/ClockFilter/Label"));
        // Both filters apply together: the only 9-line game has a Fischer clock, so nothing is
        // left.
        Assert.Equal(0, ivy.Lua<int>("#LobbyPanel.open.data"));
        Assert.Equal("没有符合筛选的对局", Text(ivy, "LobbyPanel/Body/OpenList/Empty"));
        // Each button steps through its choices and comes round again. With the clicks above, that
        // makes five on size and six on clock, and both are back at showing all.
        foreach (var _ in Enumerable.Range(0, 4)) ivy.Click("LobbyPanel/Body/OpenList/SizeFilter");
        foreach (var _ in Enumerable.Range(0, 5)) ivy.Click("LobbyPanel/Body/OpenList/ClockFilter");
        Assert.Equal(3, ivy.Lua<int>("#LobbyPanel.open.data"));
        // sorted by size, then by the quickest clock
        ivy.Click("LobbyPanel/Body/OpenList/SortBtn");
        ivy.Click("LobbyPanel/Body/OpenList/SortBtn");
        ivy.Click("LobbyPanel/Body/OpenList/SortBtn");
        Assert.Equal("快棋在前", Text(ivy, "LobbyPanel/Body/OpenList/SortBtn/Label"));
        // The 13-line and 19-line games both begin with 10 minutes, so main time does not separate
        // them; 300 seconds over 25 stones is 12 a stone, against periods of 30.
        Assert.Equal(["9路 5分+10秒/手", "13路 10分+5分/25手", "19路 10分+30秒×3"], Enumerable.Range(0, 3).Select(k => Row(ivy, "OpenList", k, "Side")));

        // hal joins gil's first game; a watcher makes it "1人观战"
        var first = ivy.Lua<int>("LobbyPanel.open.data[3][1]");
        hal.Send("JoinGame", first);
        Off(() => gil.Next("OnGameStart"));
        var kit = Off(() => GameClient.SignedIn(_server.Port, "kit"));
        kit.Send("Watch", first);
        // The state sent to kit confirms that the watch has been taken up.
        Off(() => kit.Next("OnGameState"));
        // The count is tested first, so the row's text is not read while the list is still empty.
        ivy.RunUntil(() => ivy.Lua<int>("#LobbyPanel.playing.data") == 1 && Row(ivy, "PlayingList", 0, "Side").EndsWith("1人观战", StringComparison.Ordinal), "the watcher counted");
        Assert.Equal("19路 · 第0手 · 1人观战", Row(ivy, "PlayingList", 0, "Side"));

        // the whole lobby in English at once
        ivy.Lua("Texts.SetLanguage('en')");
        Assert.Equal("Quickest", Text(ivy, "LobbyPanel/Body/OpenList/SortBtn/Label"));
        Assert.Equal("Waiting", Text(ivy, "LobbyPanel/Body/OpenList/Title"));
        // Rows made from the game's data change language too, not only fixed labels, and with no
        // wait after the switch.
        Assert.Equal("19-line · move 0 · 1 watching", Row(ivy, "PlayingList", 0, "Side"));
        Assert.Equal("9-line 5m+10s/move", Row(ivy, "OpenList", 0, "Side"));
        ivy.Lua("Texts.SetLanguage('zh')");
        foreach (var c in new[] { gil, hal, kit }) Off(() => c.DisposeAsync().AsTask());
    }
}
