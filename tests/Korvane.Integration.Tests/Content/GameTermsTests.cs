/*
 * Checks time systems, takebacks, free handicaps, rating and scoring from the player's side of the
 * screen. A ContentClient is the player under test, while a GameClient sends raw calls as the
 * opponent and reads what the server sends back; the last test replaces the server with a
 * HostileServer that sends ill-formed values. Games between people start the same way: the
 * opponent sends CreateGame, the id comes from OnGameCreated, and the content joins with it.
 * Awaited work goes through Off, because the script state belongs to the test's own thread.
 */
using Korvane.GameServer;
using Korvane.GameServer.Tests;
using Korvane.Integration.Tests.Support;
using static Korvane.Integration.Tests.Content.ContentClient;

namespace Korvane.Integration.Tests.Content;

/// <summary>
/// The content in games with the newer terms, against the development game server on loopback with a
/// scripted opponent: the new-game box's time systems, takebacks asked, accepted and declined, free
/// handicap placement on the board, a rated Fischer game lost on time with the ranks and the record.
/// </summary>
[Collection(StartupCollection.Name)]
public sealed class GameTermsTests : IAsyncLifetime
{
    /// <summary>
    /// Holds the database; DisposeAsync removes the whole folder once the server has let go of it.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("korvane-content-terms-").FullName;
    private GameService _server = null!;

    public Task InitializeAsync()
    {
        // Port 0 takes a free port, read back from _server.Port, and an hour between PINGs is
        // longer than a wait here can last.
        _server = new GameService(new GameServerOptions { Port = 0, GameDb = Path.Combine(_folder, "games.db"), PingInterval = TimeSpan.FromHours(1) }, TextWriter.Null);
        _server.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // Stopping the server first closes its files, without which deleting the folder can fail.
        await _server.DisposeAsync();
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// The row name is used twice in the path: "Clock" reads Box/ClockRow/ClockValue. A wrong name
    /// makes the Lua lookup fail rather than give an empty text.
    /// </summary>
    private static string Value(ContentClient c, string row) =>
        c.Lua<string>($"NewGamePanel.obj.Transform:Find('Box/{row}Row/{row}Value').SceneObject:GetComponent('Text').Content");

    /// <summary>
    /// Find throws for a row that does not exist, so false means hidden and not missing.
    /// </summary>
    private static bool Shown(ContentClient c, string row) => c.Find($"NewGamePanel/Box/{row}Row").ActiveSelf;

    /// <summary>
    /// The order counts: the expected flags in the test below are matched to these names by
    /// position.
    /// </summary>
    private static readonly string[] CustomRows = ["MainTime", "Increment", "Cap", "Byo", "Stones"];

    /// <summary>
    /// Appends .Content, so the expression has to name a text component and not its string.
    /// </summary>
    private static string Text(ContentClient c, string expression) => c.Lua<string>(expression + ".Content");

    [Fact]
    public void The_new_game_box_offers_each_time_system_with_presets_and_a_custom_setting()
    {
        // The password makes this player an account rather than a guest, and a rated game is
        // created with it further down.
        using var me = ContentClient.SignedIn(_server.Port, "计时者", "pw");
        // The second player takes no seat; it asks for the game list to see what the server has
        // stored.
        var other = Off(() => GameClient.SignedIn(_server.Port, "看表人"));
        void Open()
        {
            me.Click("LobbyPanel/Body/CreateBtn");
            me.RunUntil(() => me.Exists("NewGamePanel"), "the new-game box");
        }

        Open();
        // Comparing tuples puts both values in one failure message.
        Assert.Equal(("读秒", "10分+30秒×3"), (Value(me, "Clock"), Value(me, "Preset")));
        Assert.False(Shown(me, "MainTime"), "a preset hides the custom rows");
        Assert.False(Shown(me, "Placement"), "no handicap, no placement");
        me.Click("NewGamePanel/Box/ClockRow/ClockNext");
        Assert.Equal(("加秒（费舍尔）", "10分 每手+10秒，最多20分"), (Value(me, "Clock"), Value(me, "Preset")));
        // the custom setting starts from the preset chosen before it, with the system's own rows
        while (me.Find("NewGamePanel/Box/PresetRow/PresetNext").GetComponent<Brenmark.UI.Button>()!.Interactable)
            me.Click("NewGamePanel/Box/PresetRow/PresetNext");
        // Custom is the last preset, where the arrow stops being interactable and the loop ends.
        Assert.Equal("自定义", Value(me, "Preset"));
        // A Fischer clock uses main time, increment and cap, so the byo-yomi and stones rows stay
        // hidden.
        Assert.Equal([true, true, true, false, false], CustomRows.Select(r => Shown(me, r)));
        // The numbers are those of the last preset passed on the way, 20 min + 20 s/move with at
        // most 40 min.
        Assert.Equal(("20 分钟", "20 秒", "40 分钟"), (Value(me, "MainTime"), Value(me, "Increment"), Value(me, "Cap")));
        me.Click("NewGamePanel/Box/HandicapRow/HandicapNext");
        Assert.True(Shown(me, "Placement"));
        me.Click("NewGamePanel/Box/PlacementRow/PlacementNext");
        me.Click("NewGamePanel/Box/RatedRow/RatedNext");
        // The komi was not touched: choosing a handicap brought it down to half a point.
        Assert.Equal(("自由放子", "计等级分", "0.5 目"), (Value(me, "Placement"), Value(me, "Rated"), Value(me, "Komi")));

        // in English every value fits its place, the long presets set smaller
        me.Lua("Texts.SetLanguage('en')");
        // The open box has to relabel its values in place, since it is not reopened after the
        // language changes.
        Assert.Equal(("Fischer", "Custom", "Free placement"), (Value(me, "Clock"), Value(me, "Preset"), Value(me, "Placement")));
        Assert.Equal("New game", me.Lua<string>("NewGamePanel.obj.Transform:Find('Box/Title').SceneObject:GetComponent('Text').Content"));
        me.Click("NewGamePanel/Box/PresetRow/PresetPrev");
        Assert.Equal("20 min + 20 s/move, max 40 min", Value(me, "Preset"));
        // The Lua function collects the rows whose text is wider than its place, with width and
        // font size. An empty string means they fit, and a failure names the culprits.
        Assert.Equal("", me.Lua<string>("(function() local wide = '' for _, r in ipairs({ 'Preset', 'Clock', 'Rated', 'Placement' }) do " +
            "local t = NewGamePanel.obj.Transform:Find('Box/' .. r .. 'Row/' .. r .. 'Value').SceneObject:GetComponent('Text') " +
            "if t.PreferredWidth > t.Transform.SizeDelta.x then wide = wide .. r .. ' ' .. t.PreferredWidth .. ' ' .. t.FontSize .. '; ' end end return wide end)()"));
        // Back to Custom, because the increment row pressed next is hidden while a preset is
        // chosen.
        me.Click("NewGamePanel/Box/PresetRow/PresetNext");
        me.Lua("Texts.SetLanguage('zh')");
        me.Click("NewGamePanel/Box/IncrementRow/IncrementPrev");
        // One step down from the 20 seconds taken over from the preset.
        Assert.Equal("15 秒", Value(me, "Increment"));

        // the server gets the game as chosen: Fischer 20 min +15 s up to 40 min, rated, two stones placed freely
        me.Click("NewGamePanel/Box/OkBtn");
        // The untyped Lua call is needed here: waiting is nil until the server has answered, and
        // Lua<int> cannot convert that.
        me.RunUntil(() => me.Lua("return LobbyPanel.waiting")[0] is not null, "the created game");
        var id = me.Lua<int>("LobbyPanel.waiting");
        other.Send("ListGames");
        // The list may hold other games, so the entry is picked by its id in the first field.
        var entry = Off(() => other.Next("OnGameList")).List(0).Cast<List<object?>>().Single(e => (int)e[0]! == id);
        // Fields 8 to 16 of the entry, times in seconds: 1200 is 20 minutes, 15.0 the increment,
        // 2400 the cap of 40 minutes, 1 means rated. The zeros between belong to settings a
        // Fischer clock leaves unused.
        Assert.Equal(new object?[] { 1200.0, 0.0, 0, "fischer", 15.0, 2400.0, 0, 1, "free" }, entry.Skip(8).Take(9));
        // Field 7, just before the skipped range ends, is the handicap.
        Assert.Equal(2, entry[7]);

        // Cancel puts back what the box opened with, the systems' presets and custom settings included
        Open();
        // OK kept the Fischer choice, so one step from there reaches the Canadian clock.
        me.Click("NewGamePanel/Box/ClockRow/ClockNext");                 // Canadian
        Assert.Equal("10分+5分/25手", Value(me, "Preset"));
        // A change to a system that is then left by Cancel; the last check of the test looks for
        // exactly this one.
        me.Click("NewGamePanel/Box/PresetRow/PresetNext");
        me.Click("NewGamePanel/Box/CancelBtn");
        me.RunFrames(2);
        Open();
        // The values accepted with OK earlier, which is what the box opened with before it was
        // cancelled.
        Assert.Equal(("加秒（费舍尔）", "自定义", "15 秒"), (Value(me, "Clock"), Value(me, "Preset"), Value(me, "Increment")));
        me.Click("NewGamePanel/Box/ClockRow/ClockNext");
        // The Canadian preset is back at its first entry, so Cancel also restored a system that
        // was not the one chosen when the box opened.
        Assert.Equal("10分+5分/25手", Value(me, "Preset"));
        Off(() => other.DisposeAsync().AsTask());
    }

    [Fact]
    public void Takebacks_between_people_are_asked_and_answered_and_watchers_see_them()
    {
        // Black and the watcher are two engines on one thread. Their methods make their own engine
        // current first, and the one not being run stands still, so a wait has to be made on the
        // client whose screen is checked.
        using var black = ContentClient.SignedIn(_server.Port, "悔棋黑");
        var white = Off(() => GameClient.SignedIn(_server.Port, "悔棋白"));
        using var watcher = ContentClient.SignedIn(_server.Port, "观棋者");
        // Nine lines, komi 7.5, no handicap, 600 seconds and three periods of 30; the final 2
        // seats the creator as white. The terms left out give an untimed-by-Fischer, friendly
        // game, as the terms line below shows.
        white.Send("CreateGame", 9, 7.5, 0, 600, 30, 3, 2);
        var id = Off(() => white.Next("OnGameCreated")).Int(0);
        black.Lua($"Client.Send('JoinGame', {id})");
        black.RunUntilTrue("GamePanel.IsOpen() and GamePanel.game ~= nil", "the game");
        watcher.Lua($"Client.Send('Watch', {id})");
        watcher.RunUntilTrue("GamePanel.IsOpen() and GamePanel.game ~= nil", "the watched game");
        // A watcher has no move to take back, so the button is hidden there and shown to black.
        Assert.False(watcher.Find("GamePanel/Side/TakebackBtn").ActiveSelf);
        Assert.True(black.Find("GamePanel/Side/TakebackBtn").ActiveSelf);
        Assert.Equal("悔棋黑（我）", Text(black, "GamePanel.ui[1].name"));      // a guest has no rank
        Assert.Equal("友谊赛 · 10分+30秒×3 · 贴 7.5 目", Text(black, "GamePanel.ui.terms"));

        var moves = 0;
        // Black and White share the counter moves: they wait until the board has more moves than
        // it holds, then store the new count. Code that shortens the game has to lower the counter
        // as well.
        void Black(int c, int r)
        {
            black.ClickPoint("GamePanel", c, r);
            black.RunUntil(() => black.Moves > moves, $"black's move at {c},{r}");
            moves = black.Moves;
        }
        // White's call goes straight to the server, but the wait is on black's board, so that the
        // next click by black comes in its turn.
        void White(int c, int r)
        {
            white.Send("Move", id, c, r);
            black.RunUntil(() => black.Moves > moves, $"white's move at {c},{r}");
            moves = black.Moves;
        }
        Black(2, 2); White(6, 6); Black(2, 6);

        // declined: black is told, the board stays
        black.Click("GamePanel/Side/TakebackBtn");
        // The second argument is the colour that asks, 1 for black.
        Assert.Equal(1, Off(() => white.Next("OnTakeBackRequest")).Int(1));
        watcher.RunUntil(() => Text(watcher, "GamePanel.ui.notice") == "黑方请求悔棋", "the watcher told");
        black.RunUntil(() => Text(black, "GamePanel.ui.notice") == "已请求悔棋，等待对方答复", "the waiting notice");
        // 0 declines the request.
        white.Send("AnswerTakeBack", id, 0);
        black.RunUntil(() => Text(black, "GamePanel.ui.notice") == "对方不同意悔棋", "the refusal");
        Assert.Equal(3, black.Moves);

        // white asks after its move: black's dialog says who; accepted, both boards go back one move
        White(6, 2);
        white.Send("TakeBack", id);
        black.RunUntil(() => black.Exists("DialogPanel"), "the takeback question");
        Assert.Equal("悔棋白（白方）请求悔棋，同意吗？", black.Lua<string>("DialogPanel.message.Content"));
        black.Click("DialogPanel/Box/OkBtn");
        // The third argument is the number of moves left: four were played and one is taken back.
        Assert.Equal(3, Off(() => white.Next("OnTakeBack")).Int(2));
        black.RunUntil(() => black.Moves == 3, "the board set back");
        // Without this the counter would stay at 4, the next move by White would bring the board
        // to 4 again, and waiting for more than 4 would run into the timeout.
        moves = 3;
        Assert.Equal(0, black.Lua<int>("GamePanel.game.board:Get(6, 2)"));
        Assert.Equal("白方悔棋，退回 1 手", Text(black, "GamePanel.ui.notice"));
        watcher.RunUntil(() => Text(watcher, "GamePanel.ui.notice") == "白方悔棋，退回 1 手", "the watcher told");
        // The point is checked besides the count, since the count alone would not show which stone
        // went.
        watcher.RunUntil(() => watcher.Moves == 3 && watcher.Lua<int>("GamePanel.game.board:Get(6, 2)") == 0, "the watcher's board set back");

        // declined from the dialog
        White(5, 2);
        white.Send("TakeBack", id);
        black.RunUntil(() => black.Exists("DialogPanel"), "the second question");
        black.Click("DialogPanel/Box/CancelBtn");
        // The third argument gives the reason, here the plain refusal from the dialog.
        Assert.Equal("declined", Off(() => white.Next("OnTakeBackDeclined")).Text(2));
        black.RunUntil(() => Text(black, "GamePanel.ui.notice") == "你拒绝了悔棋", "the decliner's own words");
        watcher.RunUntil(() => Text(watcher, "GamePanel.ui.notice") == "白方的悔棋请求没有被同意", "the watcher told");
        // The refused request left the four moves standing.
        Assert.Equal(4, black.Moves);
        // a refused request in words: a second one for the same move
        white.Send("TakeBack", id);
        Assert.Contains("already", Off(() => white.Next("OnError")).Text(1));
        Off(() => white.DisposeAsync().AsTask());
    }

    [Fact]
    public void Black_places_a_free_handicap_on_the_board_then_white_moves_first()
    {
        using var black = ContentClient.SignedIn(_server.Port, "放子黑");
        var white = Off(() => GameClient.SignedIn(_server.Port, "放子白"));
        // Two handicap stones, no clock and white for the creator. The last argument, "free",
        // leaves the placing to black instead of using fixed points.
        white.Send("CreateGame", 9, 0.5, 2, 0, 0, 0, 2, "none", 0, 0, 0, 0, "free");
        var id = Off(() => white.Next("OnGameCreated")).Int(0);
        black.Lua($"Client.Send('JoinGame', {id})");
        black.RunUntilTrue("GamePanel.IsOpen() and GamePanel.game ~= nil", "the game");
        Assert.Equal("请在棋盘上放 2 颗让子（已放 0），再点一下拿掉", Text(black, "GamePanel.ui.info"));
        Assert.True(black.Find("GamePanel/Side/PlaceBtn").ActiveSelf);
        // While stones are being placed the done button stands in for the pass button.
        Assert.False(black.Find("GamePanel/Side/PassBtn").ActiveSelf);
        Assert.Equal("友谊赛 · 不限时 · 贴 0.5 目 · 让 2 子（自由放子）", Text(black, "GamePanel.ui.terms"));
        // Looked up afresh at each call, so it tells the button's present state.
        bool PlaceReady() => black.Find("GamePanel/Side/PlaceBtn").GetComponent<Brenmark.UI.Button>()!.Interactable;

        // stones go down and come up again with clicks; "done" waits for the full count
        black.ClickPoint("GamePanel", 2, 2);
        black.ClickPoint("GamePanel", 4, 4);
        // The second click on the same point picks the stone up again, which leaves one of two.
        black.ClickPoint("GamePanel", 4, 4);
        Assert.False(PlaceReady());
        Assert.Equal("请在棋盘上放 2 颗让子（已放 1），再点一下拿掉", Text(black, "GamePanel.ui.info"));
        black.ClickPoint("GamePanel", 6, 6);
        black.ClickPoint("GamePanel", 3, 3);                                 // one too many: refused in words
        Assert.StartsWith("已放满 2 子", Text(black, "GamePanel.ui.notice"));
        // The stones are children numbered nine to a line, so point (2, 2) is number 2 * 9 + 2 =
        // 20.
        Assert.True(black.Find("GamePanel/Board/Stones").Transform.GetChild(2 * 9 + 2).SceneObject.ActiveSelf, "the placed stone shows");
        Assert.True(PlaceReady());
        black.Click("GamePanel/Side/PlaceBtn");
        var placed = Off(() => white.Next("OnHandicapPlaced")).List(1).Select(Convert.ToInt32);
        // Points come as a flat list of column and row pairs: (2, 2) and (6, 6). The stone picked
        // up at (4, 4) and the refused one at (3, 3) are not in it.
        Assert.Equal([2, 2, 6, 6], placed);
        black.RunUntil(() => !black.Lua<bool>("GamePanel.game.placing"), "the placement told");
        // 2 is white: the handicap stones stand for black's first turn.
        Assert.Equal(2, black.Lua<int>("GamePanel.game.board:ToMove()"));
        Assert.True(black.Find("GamePanel/Side/PassBtn").ActiveSelf);
        white.Send("Move", id, 4, 4);
        // Exactly one: placed stones are not counted as moves.
        black.RunUntil(() => black.Moves == 1, "white's first move");
        // the record holds the placed stones
        Assert.Contains("AB[cc][gg]", black.Lua<string>("GamePanel.Record()"));
        Off(() => white.DisposeAsync().AsTask());
    }

    [Fact]
    public void A_rated_Fischer_game_lost_on_time_shows_its_clock_the_rating_changes_and_a_full_record()
    {
        // Both sides sign in with a password, as accounts whose rating can change; a guest has no
        // rank.
        using var black = ContentClient.SignedIn(_server.Port, "快棋黑", "pw");
        var white = Off(() => GameClient.SignedIn(_server.Port, "快棋白", "pw"));
        // Four seconds of main time keep the wait for the loss short. After the clock's name come
        // an increment of 2 seconds, two unused zeros, 1 for rated and the fixed placement.
        white.Send("CreateGame", 9, 7.5, 0, 4, 0, 0, 2, "fischer", 2, 0, 0, 1, "fixed");
        var id = Off(() => white.Next("OnGameCreated")).Int(0);
        black.Lua($"Client.Send('JoinGame', {id})");
        black.RunUntilTrue("GamePanel.IsOpen() and GamePanel.game ~= nil", "the game");
        black.RunFrames(2);
        Assert.Equal("每手+2秒", Text(black, "GamePanel.ui[1].periods"));
        Assert.Equal(("快棋黑（我）", "快棋白"), (Text(black, "GamePanel.ui[1].name"), Text(black, "GamePanel.ui[2].name")));
        // With a cap of 0 the terms name no maximum.
        Assert.Equal("计等级分 · 4秒 每手+2秒 · 贴 7.5 目", Text(black, "GamePanel.ui.terms"));
        // a move in time gains the increment: the server's seconds, shown as they come
        black.ClickPoint("GamePanel", 4, 4);
        var move = Off(() => white.Next("OnMove"));
        // The clock started at 4 seconds, so more than 4.5 can be reached only with the 2 seconds
        // added. Black's move must take less than 1.5 seconds for that: 4 - 1.5 + 2 = 4.5.
        Assert.True(move.Double(6) > 4.5, "black's clock after the increment: " + move.Double(6));
        black.RunUntil(() => black.Lua<double>("GamePanel.game.clock:Left(1, Time.time)") > 4.5, "the increment shown");
        // white lets the time run out
        black.RunUntilTrue("GamePanel.game.state == 'ended'", "the loss on time");
        // Black won on time, since white was to move when the clock ran out.
        Assert.Equal("B+T", black.Lua<string>("GamePanel.game.result"));
        black.RunUntil(() => black.Exists("DialogPanel"), "the result");
        var message = black.Lua<string>("DialogPanel.message.Content");
        // an unknown rank in words, the server's "5k?" in the language's form
        Assert.Contains("快棋黑：未定级 → ", message);
        // The pattern leaves the new rank and the amount open but fixes the minus sign: the
        // loser's rating has to fall.
        Assert.Matches(@"快棋白：未定级 → \d+级\?（-\d+\.\d）", message);
        black.RunFrames(2);
        Assert.True(black.Lua<double>("GamePanel.ui[2].clock.Color.r") > 0.6, "the loser's clock in red");
        var record = black.Lua<string>("GamePanel.Record()");
        // The record must carry the time settings and the result. Both ranks are question marks
        // because neither player was rated when the game began.
        foreach (var part in new[] { "RU[Chinese]", "TM[4]", "OT[Fischer 2]", "RE[B+T]", "BR[?]", "WR[?]" })
            Assert.Contains(part, record);
        Off(() => white.DisposeAsync().AsTask());
    }

    [Fact]
    public void Undo_against_the_computer_takes_back_the_move_and_its_answer_at_once()
    {
        using var me = ContentClient.SignedIn(_server.Port, "悔棋人");
        me.Click("LobbyPanel/Body/ComputerBtn");
        me.RunUntil(() => me.Exists("NewGamePanel"), "the new-game box");
        me.Click("NewGamePanel/Box/SizeRow/SizePrev");
        me.Click("NewGamePanel/Box/SizeRow/SizePrev");
        me.Click("NewGamePanel/Box/ColourRow/ColourNext");                // black
        // A game against the computer opens without a clock, unlike one between people, which
        // opens with byo-yomi.
        Assert.Equal("不限时", Value(me, "Clock"));                          // the computer's clock is a choice
        me.Click("NewGamePanel/Box/ClockRow/ClockNext");
        Assert.Equal("10分+30秒×3", Value(me, "Preset"));
        me.Click("NewGamePanel/Box/OkBtn");
        me.RunUntilTrue("GamePanel.IsOpen() and GamePanel.game ~= nil", "the game");
        me.RunFrames(2);
        Assert.Equal("读秒 3×30秒", Text(me, "GamePanel.ui[1].periods"));
        // Black's clock is already running, so up to ten seconds may be gone when it is read.
        Assert.Matches("^(10:00|9:5[0-9])$", Text(me, "GamePanel.ui[1].clock"));
        me.ClickPoint("GamePanel", 2, 2);
        // The answer has to be on the board first, or there would be just one move to take back.
        me.RunUntil(() => me.Moves >= 2, "the computer's answer");
        me.Click("GamePanel/Side/TakebackBtn");
        // Both moves go: with the answer alone undone it would be the computer's turn again.
        me.RunUntil(() => me.Moves == 0, "the undo");
        Assert.False(me.Exists("DialogPanel"), "nobody is asked");
        Assert.Equal(0, me.Lua<int>("GamePanel.game.board:Get(2, 2)"));
        Assert.Equal("你悔棋，退回 2 手", Text(me, "GamePanel.ui.notice"));
        me.ClickPoint("GamePanel", 6, 6);
        // Two new moves show that black was to move after the undo and that the computer still
        // answers.
        me.RunUntil(() => me.Moves >= 2, "play going on");
        Assert.Equal(1, me.Lua<int>("GamePanel.game.board:Get(6, 6)"));
    }

    [Fact]
    public void Between_people_the_servers_dead_stones_are_proposed_and_shown_as_a_proposal()
    {
        using var black = ContentClient.SignedIn(_server.Port, "数子黑");
        var white = Off(() => GameClient.SignedIn(_server.Port, "数子白"));
        // The zero times give a game without a clock, so the many moves below cannot run into a
        // loss on time.
        white.Send("CreateGame", 9, 7.5, 0, 0, 0, 0, 2);
        var id = Off(() => white.Next("OnGameCreated")).Int(0);
        black.Lua($"Client.Send('JoinGame', {id})");
        black.RunUntilTrue("GamePanel.IsOpen() and GamePanel.game ~= nil", "the game");
        // black walls off the left, white the right; white's lone stone inside black's side is dead
        var moves = 0;
        // Nine rounds build black's wall on column 3 and white's on column 5, with column 4 left
        // empty between them. Both waits count from moves at the start of the round, +1 for black
        // and +2 for white, giving 18 moves in the end.
        for (var row = 0; row < 9; row++)
        {
            black.ClickPoint("GamePanel", 3, row);
            black.RunUntil(() => black.Moves > moves, "black's wall");
            white.Send("Move", id, 5, row);
            black.RunUntil(() => black.Moves > moves + 1, "white's wall");
            moves += 2;
        }
        // Black is to move after the walls, so it plays between them and hands the turn to white
        // for the stone inside.
        black.ClickPoint("GamePanel", 4, 4);
        black.RunUntil(() => black.Moves > moves, "black's extra move");
        white.Send("Move", id, 1, 4);
        black.RunUntil(() => black.Moves > moves + 1, "white's stone inside");
        // Sent as a call, since passing with the P key would ask first. The pass counts as a move:
        // 18, two stones, then this one makes 21.
        black.Lua($"Client.Send('Pass', {id})");
        black.RunUntil(() => black.Moves > moves + 2, "black's pass");
        white.Send("Pass", id);
        // Two passes in a row lead to scoring, and the list of dead stones may arrive after the
        // state changes, so both are waited for.
        black.RunUntilTrue("GamePanel.game.state == 'scoring' and #GamePanel.game.dead > 0", "the proposal");
        // Lua lists start at 1: the first dead stone, as column and row.
        Assert.Equal("1,4", black.Lua<string>("GamePanel.game.dead[1][1] .. ',' .. GamePanel.game.dead[1][2]"));
        Assert.StartsWith("已标出建议的死子", Text(black, "GamePanel.ui.notice"));
        Assert.True(black.Find("GamePanel/Side/AcceptBtn").ActiveSelf);
        // the players change it by clicking, as before: the stone taken off the list, the words say so no more
        black.ClickPoint("GamePanel", 1, 4);
        black.RunUntilTrue("#GamePanel.game.dead == 0", "the mark taken back");
        Assert.StartsWith("点击棋子标记死棋", Text(black, "GamePanel.ui.notice"));
        Off(() => white.DisposeAsync().AsTask());
    }

    [Fact]
    public void The_computer_as_black_places_a_free_handicap_itself()
    {
        using var me = ContentClient.SignedIn(_server.Port, "受子人");
        me.Click("LobbyPanel/Body/ComputerBtn");
        me.RunUntil(() => me.Exists("NewGamePanel"), "the new-game box");
        me.Click("NewGamePanel/Box/SizeRow/SizePrev");
        me.Click("NewGamePanel/Box/SizeRow/SizePrev");
        me.Click("NewGamePanel/Box/HandicapRow/HandicapNext");
        me.Click("NewGamePanel/Box/PlacementRow/PlacementNext");
        me.Click("NewGamePanel/Box/ColourRow/ColourNext");
        me.Click("NewGamePanel/Box/ColourRow/ColourNext");                // white
        me.Click("NewGamePanel/Box/OkBtn");
        // The game can open while the computer is still placing, hence the wait for placing to be
        // over as well.
        me.RunUntilTrue("GamePanel.IsOpen() and GamePanel.game ~= nil and not GamePanel.game.placing", "the computer's stones");
        Assert.Equal(2, me.Lua<int>("#GamePanel.game.board:Handicap()"));
        // White, the player, moves first after the handicap.
        Assert.Equal(2, me.Lua<int>("GamePanel.game.board:ToMove()"));
        Assert.True(me.Find("GamePanel/Side/PassBtn").ActiveSelf);
        Assert.EndsWith("让 2 子（自由放子）", Text(me, "GamePanel.ui.terms"));
    }

    /// <summary>The newer values and calls as no real server sends them: each dropped with its line, the game going on.</summary>
    [Fact]
    public void The_newer_calls_with_values_out_of_their_bounds_are_dropped_and_the_game_goes_on()
    {
        // Declared outside the try so that finally can dispose it; the client inside is disposed
        // before it, when the try block ends.
        var server = new HostileServer();
        try
        {
            using var me = ContentClient.SignedIn(server.Port, "我");
            // Counts the log lines for one call, with the colon so that OnTakeBack does not also
            // count OnTakeBackRequest.
            int Dropped(string call) => me.Launch.LogLines.Count(l => l.Contains("dropped the server call " + call + ":", StringComparison.Ordinal));
            object?[] L(params object?[] items) => items;
            // Takes the count before sending, so that a second drop of the same call needs a new
            // line and cannot be satisfied by an old one.
            void Drops(string call, params object?[] values)
            {
                var before = Dropped(call);
                Off(() => server.Send(call, values));
                me.RunUntil(() => Dropped(call) > before, "the drop of " + call);
            }
            // The fixed start of the call: game 8 on nine lines, komi 0.5, handicap 2, the names
            // and no time. The tests vary what follows, one value at a time, so a drop points to
            // that value.
            object?[] Start(params object?[] settings) => [8, 9, 0.5, 2, "我", "b", 0.0, 0.0, 0, .. settings];

            // A clock system that does not exist.
            Drops("OnGameStart", Start("sundial", 0.0, 0.0, 0, 0, "free", "", ""));
            Drops("OnGameStart", Start("none", 0.0, 0.0, 0, 7, "free", "", ""));          // rated 7
            Drops("OnGameStart", Start("none", 0.0, 0.0, 0, 0, "scattered", "", ""));
            Drops("OnGameStart", Start("none", 0.0, 0.0, 0, 0, "free", new string('k', 5000), ""));
            // A dropped start must not leave the panel open, nor on its way to opening.
            Assert.False(me.Lua<bool>("GamePanel.IsOpen() or GamePanel.opening == true"));
            // a state whose placed stones do not fit its handicap or its board
            Drops("OnGameState", 8, "playing", 9, 0.5, 2, "我", "b", L(), 0.0, 0.0, 0, 0, 2, 0.0, 0.0, 0,
                "none", 0.0, 0.0, 0, 0, "free", "", "", L(1, 1, 2, 2, 3, 3), 0, 0, 0);
            // Two stones do fit the handicap, but column 12 lies off a board whose columns run
            // from 0 to 8.
            Drops("OnGameState", 8, "playing", 9, 0.5, 2, "我", "b", L(), 0.0, 0.0, 0, 0, 2, 0.0, 0.0, 0,
                "none", 0.0, 0.0, 0, 0, "free", "", "", L(1, 1, 12, 2), 0, 0, 0);
            Assert.False(me.Lua<bool>("GamePanel.IsOpen() or GamePanel.opening == true"));

            // The same call with fitting values is accepted, which shows that the drops came from
            // the changed values.
            Off(() => server.Send("OnGameStart", Start("none", 0.0, 0.0, 0, 0, "free", "", "")));
            me.RunUntilTrue("GamePanel.IsOpen() and GamePanel.game ~= nil and GamePanel.game.placing", "the game to place stones in");
            Drops("OnHandicapPlaced", 8, L(2, 2, 20, 20));                                  // off the board
            Drops("OnHandicapPlaced", 8, L(2, 2));                                          // one stone of two
            // A takeback to -1 moves.
            Drops("OnTakeBack", 8, 1, -1);
            // Colour 3, where 1 is black and 2 is white.
            Drops("OnTakeBackRequest", 8, 3);
            Drops("OnMove", 8, 1, 2, 2, 1, L(), 0.0, 0.0, 0, 0, -5, 0);                     // stones left -5
            Drops("OnGameEnd", 8, "B+R", "resign", "1d", "2d", 1e9, 0.0);                    // a change of a billion points
            // The dropped placements and the dropped end changed nothing: the game still waits for
            // its stones and is still being played.
            Assert.True(me.Lua<bool>("GamePanel.game.placing"), "the placement still to come");
            Assert.Equal("playing", me.Lua<string>("GamePanel.game.state"));
            // Two stones on the board, as the handicap asks, end the placing even after the
            // refused attempts.
            Off(() => server.Send("OnHandicapPlaced", 8, L(2, 2, 6, 6)));
            me.RunUntil(() => !me.Lua<bool>("GamePanel.game.placing"), "the fitting placement");
            Assert.Equal(2, me.Lua<int>("#GamePanel.game.board:Handicap()"));
        }
        finally
        {
            Off(() => server.DisposeAsync().AsTask());
        }
    }
}
