using System.Text;
using Korvane.GameServer;
using Korvane.GameServer.Tests;
using Korvane.Integration.Tests.Support;
using Korvane.Utilities;
using Korvane.Utilities.Dialogs;
using static Korvane.Integration.Tests.Content.ContentClient;

namespace Korvane.Integration.Tests.Content;

/// <summary>
/// The content as black against a scripted white player on the development game server: a game
/// created in the lobby and joined, a capture and a ko, a lost link and the return, passes, a dead
/// group marked, the score accepted and the record saved through the save dialog and read back.
/// </summary>
[Collection(StartupCollection.Name)]
public sealed class TwoPlayerGameTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korvane-content-game-").FullName;
    private GameServerOptions _options = null!;
    private GameService _server = null!;

    public Task InitializeAsync()
    {
        // no engine: the scoring below marks the dead stones by hand, with no proposal of GNU Go's arriving meanwhile
        _options = new GameServerOptions { Port = 0, GameDb = Path.Combine(_folder, "games.db"), PingInterval = TimeSpan.FromHours(1), BotPath = null };
        _server = new GameService(_options, TextWriter.Null);
        _server.Start();
        _options.Port = _server.Port; // a restart comes back on the same port
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        Util.DialogRunner = null;
        await _server.DisposeAsync();
        Directory.Delete(_folder, true);
    }

    private sealed class ChosenPath(string path) : IFileDialogRunner
    {
        /// <summary>The name each dialog opened with.</summary>
        public List<string> Offered { get; } = [];

        public bool Show(FileDlg dlg)
        {
            Offered.Add(DialogBuffer.Text(dlg.file));
            dlg.file = path;
            return true;
        }
    }

    [Fact]
    public void A_game_between_two_players_from_lobby_to_saved_record()
    {
        using var black = ContentClient.SignedIn(_server.Port, "黑棋手", "secret");
        var white = Off(() => GameClient.SignedIn(_server.Port, "白棋手", "pw"));

        // black creates a 9-line game with the new-game panel; white joins from the list
        black.Click("LobbyPanel/Body/CreateBtn");
        black.RunUntil(() => black.Exists("NewGamePanel"), "the new-game panel");
        black.Lua("NewGamePanel.mode = 'create'");
        black.Click("NewGamePanel/Box/SizeRow/SizePrev");
        black.Click("NewGamePanel/Box/SizeRow/SizePrev");        // 9 lines
        black.Click("NewGamePanel/Box/ColourRow/ColourNext");    // black
        black.Click("NewGamePanel/Box/OkBtn");
        black.RunUntil(() => black.Lua("return LobbyPanel.waiting")[0] is not null, "the created game");
        var id = black.Lua<int>("LobbyPanel.waiting");
        // the open game is listed with its time settings (the panel's defaults)
        black.RunUntil(() => black.Lua<int>("#LobbyPanel.open.data") == 1, "the listed game");
        Assert.Equal("9路 10分+30秒×3", black.Lua<string>("LobbyPanel.open.root.Transform:Find('View/Content/Item0/Side').SceneObject:GetComponent('Text').Content"));
        // with the creator's colour and the komi
        var row = black.Lua<string>("LobbyPanel.open.root.Transform:Find('View/Content/Item0/Main').SceneObject:GetComponent('Text').Content");
        Assert.Matches($"^#{id} 黑.*（我） 执黑 贴7.5$", row);
        white.Send("JoinGame", id);
        black.RunUntilTrue("GamePanel.IsOpen() and GamePanel.game ~= nil", "the game");
        Assert.Equal("黑棋手（我）", black.Lua<string>("GamePanel.ui[1].name.Content")); // an account with no rated game yet
        // a watcher's screen is built from the game's state: its clocks keep the game's time settings
        using (var watcher = ContentClient.SignedIn(_server.Port, "观众"))
        {
            watcher.Lua($"Client.Send('Watch', {id})");
            watcher.RunUntilTrue("GamePanel.IsOpen() and GamePanel.game ~= nil", "the watched game");
            watcher.RunFrames(2);
            Assert.Equal("10:00", watcher.Lua<string>("GamePanel.ui[2].clock.Content"));
            Assert.Equal("读秒 3×30秒", watcher.Lua<string>("GamePanel.ui[2].periods.Content"));
        }

        // chat both ways
        black.Lua("GamePanel.ui.chatInput.Text = '请多指教'");
        black.Click("GamePanel/Side/Chat/ChatSendBtn");
        Assert.Equal("请多指教", Off(() => white.Next("OnChat")).Text(2));
        white.Send("Chat", id, "彼此彼此");
        black.RunUntil(() => black.Lua<string>("GamePanel.ui.chatLog.Content").Contains("白棋手：彼此彼此"), "white's chat");
        Assert.Equal("", black.Lua<string>("GamePanel.ui.chatInput.Text"));
        // typed lines, each sent with Enter: the field stays ready, no click between them
        black.PointerClick("GamePanel/Side/Chat/ChatInput");
        foreach (var line in new[] { "第一行", "第二行" })
        {
            black.Backend.QueueInput(i => i.TypeText(line));
            black.RunFrames(1);
            black.PressKey(Brenmark.Inputs.KeyCode.Return);
        }
        var heard = new List<string>();
        while (heard.Count < 4 && !heard.Contains("第二行")) heard.Add(Off(() => white.Next("OnChat")).Text(2));
        Assert.Equal(["第一行", "第二行"], heard.Where(t => t.EndsWith('行')));
        // a long talk: the log follows the newest line, the wheel scrolls back, and a line arriving
        // while the player reads back leaves the log where it is
        black.RunFrames(3);
        Assert.False(black.Find("GamePanel/Side/Chat/ChatLog/Scrollbar").ActiveSelf); // two lines fit: no bar
        for (var i = 1; i <= 12; i++) white.Send("Chat", id, "第" + i + "句");
        black.RunUntil(() => black.Lua<string>("GamePanel.ui.chatLog.Content").EndsWith("第12句", StringComparison.Ordinal), "the long talk");
        black.RunFrames(3);
        Assert.True(black.Lua<bool>("GamePanel.ui.chatLog.Transform.Size.y > GamePanel.ui.chatScroll.Transform.Size.y"));
        Assert.True(black.Lua<double>("GamePanel.ui.chatScroll.VerticalNormalizedPosition") < 0.02);
        Assert.True(black.Find("GamePanel/Side/Chat/ChatLog/Scrollbar").ActiveSelf);
        var centre = black.Lua("local p = GamePanel.ui.chatScroll.Transform.Position return p.x, p.y");
        var over = new Brenmark.Mathematics.Vector2(Convert.ToSingle(centre[0]), Convert.ToSingle(centre[1]));
        black.Backend.QueueInput(i => i.MovePointer(over));
        black.RunFrames(1);
        for (var i = 0; i < 20; i++)
        {
            black.Backend.QueueInput(i => i.Scroll(new Brenmark.Mathematics.Vector2(0, 1)));
            black.RunFrames(1);
        }
        var back = black.Lua<double>("GamePanel.ui.chatScroll.VerticalNormalizedPosition");
        Assert.True(back > 0.5, "scrolled back to " + back);
        white.Send("Chat", id, "第13句");
        black.RunUntil(() => black.Lua<string>("GamePanel.ui.chatLog.Content").EndsWith("第13句", StringComparison.Ordinal), "one more line");
        black.RunFrames(3);
        Assert.True(black.Lua<double>("GamePanel.ui.chatScroll.VerticalNormalizedPosition") > 0.3);

        var moves = 0;
        void Black(int c, int r)
        {
            black.ClickPoint("GamePanel", c, r);
            black.RunUntil(() => black.Moves > moves, $"black's move at {c},{r}");
            moves++;
        }
        void White(int c, int r)
        {
            white.Send("Move", id, c, r);
            black.RunUntil(() => black.Moves > moves, $"white's move at {c},{r}");
            moves++;
        }

        // a ko shape in the corner; black takes one stone
        Black(1, 0); White(2, 0);
        Black(0, 1); White(1, 1);
        Black(1, 2); White(2, 2);
        Black(6, 6); White(3, 1);
        Black(2, 1);
        Assert.Equal(1, black.Lua<int>("GamePanel.game.board:Captures(1)"));
        Assert.Equal("提子 1", black.Lua<string>("GamePanel.ui[1].captures.Content"));
        Assert.False(black.Find("GamePanel/Board/Stones").Transform.GetChild(1 * 9 + 1 + 0).SceneObject.ActiveSelf);
        // the ko point is marked; white may not take back at once
        Assert.True(black.Find("GamePanel/Board/Marks/KoMark").ActiveSelf);
        white.Send("Move", id, 1, 1);
        Assert.Equal("ko", Off(() => white.Next("OnMoveRejected")).Text(1));
        // black's own illegal tries are refused in the client, in words, and nothing is sent
        black.Lua("Ui.NoticeSeconds = 0.3");
        black.ClickPoint("GamePanel", 2, 1);
        Assert.Equal("还没轮到你", black.Lua<string>("GamePanel.ui.notice.Content"));
        // in red, and only for a while
        Assert.True(black.Lua<double>("GamePanel.ui.notice.Color.r") > 0.6);
        black.RunUntil(() => black.Lua<string>("GamePanel.ui.notice.Content") == "", "the refusal to fade");

        // a lost link: the server goes away and comes back; the client reconnects and restores the game
        Off(() => _server.DisposeAsync().AsTask());
        black.RunUntil(() => black.Lua<string>("Client.state") != "online", "the lost link");
        black.RunUntil(() => black.Lua<string>("GamePanel.ui.notice.Content").Contains("重新连接"), "the reconnect state");
        _server = new GameService(_options, TextWriter.Null);
        _server.Start();
        black.RunUntil(() => black.Lua<string>("Client.state") == "online", "the return");
        // back before white (the server came back without anyone): black is told white's seat is kept
        black.RunUntil(() => black.Lua<string>("GamePanel.ui.notice.Content").StartsWith("白方连接中断", StringComparison.Ordinal), "the restored game");
        Assert.Equal(id, black.Lua<int>("GamePanel.game.id"));
        Assert.Equal(moves, black.Moves);
        Off(() => white.DisposeAsync().AsTask());
        var white2 = Off(() => GameClient.SignedIn(_server.Port, "白棋手", "pw"));
        Off(() => white2.Next("OnGameState"));
        black.RunUntil(() => black.Lua<string>("GamePanel.ui.notice.Content") == "白方已回来", "white's return told");

        // the ko is released by one exchange elsewhere; white retakes
        white2.Send("Move", id, 6, 2);
        black.RunUntil(() => black.Moves > moves, "white's move elsewhere");
        moves++;
        Black(7, 7);
        white2.Send("Move", id, 1, 1);
        black.RunUntil(() => black.Moves > moves, "white's retake");
        moves++;
        Assert.Equal(1, black.Lua<int>("GamePanel.game.board:Captures(2)"));

        // pass (asked first), white passes: scoring; black marks white's lone stone dead and accepts
        black.Click("GamePanel/Side/PassBtn");
        black.RunUntil(() => black.Exists("DialogPanel"), "the pass question");
        black.Click("DialogPanel/Box/OkBtn");
        black.RunUntil(() => black.Moves > moves, "black's pass");
        // a pass shows on the board and in the info line, not only as a sound
        Assert.True(black.Find("GamePanel/Board/Marks/PassNote").ActiveSelf);
        Assert.Equal("黑方停一手", black.Lua<string>("GamePanel.view.passLabel.Content"));
        // it covers neither a coordinate nor a point of the board
        black.Lua("Prefs.SetCoords(true) GamePanel.ShowCoords(true)");
        PassNoteClear(black, "GamePanel");
        Assert.StartsWith("黑方停了一手", black.Lua<string>("GamePanel.ui.info.Content"));
        white2.Send("Pass", id);
        black.RunUntilTrue("GamePanel.game.state == 'scoring'", "scoring");
        Assert.True(black.Find("GamePanel/Side/AcceptBtn").ActiveSelf);
        Assert.False(black.Find("GamePanel/Side/PassBtn").ActiveSelf);
        black.ClickPoint("GamePanel", 6, 2);
        black.RunUntil(() => black.Lua<int>("#GamePanel.game.dead") == 1, "the dead stone");
        Assert.Contains("数子", black.Lua<string>("GamePanel.ui.info.Content"));
        // accepted here: the button says so and waits; a change of the dead stones asks again
        black.Click("GamePanel/Side/AcceptBtn");
        Assert.Equal("已同意", black.Lua<string>("GamePanel.obj.Transform:Find('Side/AcceptBtn/Label').SceneObject:GetComponent('Text').Content"));
        Assert.False(black.Lua<bool>("GamePanel.obj.Transform:Find('Side/AcceptBtn').SceneObject:GetComponent('Button').Interactable"));
        Assert.Equal("已同意结果，等待对方确认", black.Lua<string>("GamePanel.ui.notice.Content"));
        white2.Send("MarkDead", id, 6, 2);
        white2.Send("MarkDead", id, 6, 2);
        black.RunUntil(() => black.Lua<int>("#GamePanel.game.dead") == 1
            && black.Lua<bool>("GamePanel.obj.Transform:Find('Side/AcceptBtn').SceneObject:GetComponent('Button').Interactable"), "the acceptance cleared");
        Assert.Equal("同意结果", black.Lua<string>("GamePanel.obj.Transform:Find('Side/AcceptBtn/Label').SceneObject:GetComponent('Text').Content"));
        // the other side accepted first: this side is told it is awaited
        white2.Send("AcceptScore", id);
        black.RunUntil(() => black.Lua<string>("GamePanel.ui.notice.Content") == "白方已同意结果，等你确认", "the other side's acceptance");
        black.Click("GamePanel/Side/AcceptBtn");
        black.RunUntilTrue("GamePanel.game.state == 'ended'", "the end");
        var result = black.Lua<string>("GamePanel.game.result");
        Assert.Matches(@"^[BW]\+\d+(\.5)?$", result);
        Assert.Equal("score", black.Lua<string>("GamePanel.game.reason"));
        // the counted position stays on the board: the dead stone faded, the territory marked
        Assert.True(black.Lua<bool>("GamePanel.view.points[GamePanel.view:Index(6, 2)].faded"));
        black.RunUntil(() => black.Exists("DialogPanel"), "the result dialog");
        black.PressKey(Brenmark.Inputs.KeyCode.Escape);

        // the record goes where the save dialog says, and reads back as the same game
        var path = Path.Combine(black.Folder, "对局.sgf");
        var dialog = new ChosenPath(path);
        Util.DialogRunner = dialog;
        black.Click("GamePanel/Side/SaveBtn");
        var sgf = File.ReadAllText(path, Encoding.UTF8);
        // named after the players and the day; the next save offers the folder chosen this time
        var name = $"黑棋手-白棋手-{DateTime.Now:yyyy-MM-dd}.sgf";
        black.PressCtrl(Brenmark.Inputs.KeyCode.S);
        Assert.Equal([name, Path.Combine(black.Folder, name)], dialog.Offered);
        foreach (var part in new[] { "SZ[9]", "KM[7.5]", "HA[0]", "PB[黑棋手]", "PW[白棋手]", "CA[UTF-8]", "RE[" + result + "]", "DT[" })
            Assert.Contains(part, sgf);
        Assert.Equal(moves + 2, black.Lua<int>($"#Sgf.Read({ContentClient.Quote(sgf)}).moves"));
        Assert.Equal(black.Lua<string>("GamePanel.game.board:ToText()"),
            black.Lua<string>($"Sgf.ToBoard(Sgf.Read({ContentClient.Quote(sgf)})):ToText()"));
        Assert.Contains("棋谱已保存", black.Lua<string>("GamePanel.ui.notice.Content"));
        Assert.True(black.Lua<double>("GamePanel.ui.notice.Color.r") < 0.5); // news, not a warning
        Off(() => white2.DisposeAsync().AsTask());

        // back in the lobby the game is in the history; its record from the server opens the review
        black.Click("GamePanel/Side/LeaveBtn");
        black.RunUntilTrue("LobbyPanel.IsOpen()", "the lobby");
        black.RunUntil(() => black.Lua<int>("#LobbyPanel.history.data") == 1, "the history");
        black.Click("LobbyPanel/Body/HistoryList/View/Content/Item0");
        black.Click("LobbyPanel/Body/ReviewBtn");
        black.RunUntilTrue("ReviewPanel.IsOpen()", "the review");
        Assert.Equal($"第 {moves + 2} 手 / 共 {moves + 2} 手（白方停一手）", black.Lua<string>("ReviewPanel.moveLabel.Content"));
        Assert.True(black.Find("ReviewPanel/Board/Marks/PassNote").ActiveSelf);
        PassNoteClear(black, "ReviewPanel");
        black.PressKey(Brenmark.Inputs.KeyCode.LeftArrow);
        black.PressKey(Brenmark.Inputs.KeyCode.LeftArrow);
        Assert.Equal(moves, black.Lua<int>("ReviewPanel.at"));
        Assert.True(black.Find("ReviewPanel/Board/Marks/LastMove").ActiveSelf);
        Assert.False(black.Find("ReviewPanel/Board/Marks/PassNote").ActiveSelf);
        black.PressKey(Brenmark.Inputs.KeyCode.Home);
        Assert.Equal($"第 0 手 / 共 {moves + 2} 手", black.Lua<string>("ReviewPanel.moveLabel.Content"));
        Assert.Equal(0, black.Lua<int>("ReviewPanel.slider.Value"));
        black.Click("ReviewPanel/Side/ForwardBtn");
        Assert.Equal(1, black.Lua<int>("ReviewPanel.board:Get(1, 0)"));
        // Esc leaves the review for the lobby, not for an empty window
        black.PressKey(Brenmark.Inputs.KeyCode.Escape);
        black.RunUntilTrue("LobbyPanel.IsOpen() and not ReviewPanel.IsOpen()", "the lobby after the review");
    }

    /// <summary>The pass notice on the panel's board covers neither a coordinate nor the grid.</summary>
    private static void PassNoteClear(ContentClient c, string panel)
    {
        var note = ((Brenmark.Scenes.RectTransform)c.Find(panel + "/Board/Marks/PassNote").Transform).WorldRect;
        var grid = c.Find(panel + "/Board/Grid").Transform;
        var coords = 0;
        for (var i = 0; i < grid.ChildCount; i++)
        {
            var part = (Brenmark.Scenes.RectTransform)grid.GetChild(i);
            if (!part.SceneObject.ActiveSelf || !(part.SceneObject.Name == "Coord" || part.SceneObject.Name.StartsWith('H'))) continue;
            coords += part.SceneObject.Name == "Coord" ? 1 : 0;
            Assert.False(part.WorldRect.Overlaps(note), $"the pass notice {note} covers {part.SceneObject.Name} at {part.WorldRect}");
        }
        Assert.True(coords > 0, "no coordinates shown to check against");
    }

    [Fact]
    public void A_watcher_sees_the_game_and_its_moves_without_the_controls()
    {
        var (alice, bob, id) = Off(async () =>
        {
            var a = await GameClient.SignedIn(_server.Port, "甲方", "a");
            var b = await GameClient.SignedIn(_server.Port, "乙方", "b");
            a.Send("CreateGame", 9, 6.5, 0, 0, 0, 0, 1);
            var created = await a.Next("OnGameCreated");
            b.Send("JoinGame", created.Int(0));
            await a.Next("OnGameStart");
            a.Send("Move", created.Int(0), 4, 4);
            await b.Next("OnMove");
            return (a, b, created.Int(0));
        });
        using var watcher = ContentClient.SignedIn(_server.Port, "观众");
        watcher.Click("LobbyPanel/TopBar/RefreshBtn");
        watcher.RunUntil(() => watcher.Lua<int>("#LobbyPanel.playing.data") == 1, "the game in progress");
        // one click picks the row; a second one soon after does what the list's button does (watch)
        watcher.Click("LobbyPanel/Body/PlayingList/View/Content/Item0");
        watcher.RunFrames(2);
        Assert.False(watcher.Lua<bool>("GamePanel.IsOpen()"));
        watcher.Click("LobbyPanel/Body/PlayingList/View/Content/Item0");
        watcher.RunUntilTrue("GamePanel.IsOpen() and GamePanel.game ~= nil", "the game");
        Assert.Equal(1, watcher.Lua<int>("GamePanel.game.board:Get(4, 4)"));
        Assert.Equal(0, watcher.Lua<int>("GamePanel.game.mine"));
        foreach (var control in new[] { "PassBtn", "ResignBtn", "AcceptBtn" })
            Assert.False(watcher.Find("GamePanel/Side/" + control).ActiveSelf, control);
        Assert.StartsWith("观战中", watcher.Lua<string>("GamePanel.ui.info.Content"));

        bob.Send("Move", id, 3, 3);
        watcher.RunUntil(() => watcher.Moves == 2, "the move");
        Assert.Equal(2, watcher.Lua<int>("GamePanel.game.board:Get(3, 3)"));
        // a click on the board sends nothing for a watcher
        watcher.ClickPoint("GamePanel", 5, 5);
        watcher.RunFrames(10);
        Assert.Equal(0, watcher.Lua<int>("GamePanel.game.board:Get(5, 5)"));
        alice.Send("Resign", id);
        watcher.RunUntilTrue("GamePanel.game.result == 'W+R' and GamePanel.game.reason == 'resign'", "the resignation");
        Off(async () => { await alice.DisposeAsync(); await bob.DisposeAsync(); });
    }

    [Fact]
    public void A_watcher_sees_the_clock_of_the_side_that_ran_out_of_time_in_red()
    {
        var (alice, bob, id) = Off(async () =>
        {
            var a = await GameClient.SignedIn(_server.Port, "快棋甲", "a");
            var b = await GameClient.SignedIn(_server.Port, "快棋乙", "b");
            a.Send("CreateGame", 9, 6.5, 0, 3, 0, 0, 1);   // three seconds, no byo-yomi
            var created = await a.Next("OnGameCreated");
            b.Send("JoinGame", created.Int(0));
            await a.Next("OnGameStart");
            return (a, b, created.Int(0));
        });
        using var watcher = ContentClient.SignedIn(_server.Port, "看钟");
        watcher.Lua($"Client.Send('Watch', {id})");
        watcher.RunUntilTrue("GamePanel.IsOpen() and GamePanel.game ~= nil", "the watched game");
        watcher.RunUntilTrue("GamePanel.game.result == 'W+T'", "black's time to run out");
        watcher.RunFrames(3);
        Assert.Equal("0:00", watcher.Lua<string>("GamePanel.ui[1].clock.Content"));
        Assert.True(watcher.Lua<double>("GamePanel.ui[1].clock.Color.r") > 0.6, "black's clock is not red");
        Assert.True(watcher.Lua<double>("GamePanel.ui[2].clock.Color.r") < 0.5, "white's clock is red");
        Off(async () => { await alice.DisposeAsync(); await bob.DisposeAsync(); });
    }

    [Fact]
    public void A_game_that_ended_while_the_link_was_down_shows_its_result_on_the_return()
    {
        using var black = ContentClient.SignedIn(_server.Port, "离线黑");
        var white = Off(async () =>
        {
            var w = await GameClient.SignedIn(_server.Port, "在线白", "w");
            w.Send("CreateGame", 9, 6.5, 0, 0, 0, 0, 2);
            return w;
        });
        var id = Off(() => white.Next("OnGameCreated")).Int(0);
        black.Lua($"Client.Send('JoinGame', {id})");
        black.RunUntilTrue("GamePanel.IsOpen() and GamePanel.game ~= nil", "the game");
        Off(() => white.Next("OnGameStart"));

        // black's link goes down (no frames run meanwhile); white resigns while black is away
        black.Lua("Vasquill.LuaHelper.GetNetManager():Unload() Network.OnSocket(103)");
        white.Send("Resign", id);
        Off(() => white.Next("OnGameEnd"));
        black.RunUntil(() => black.Lua<string>("Client.state") == "online", "the return");
        black.RunUntilTrue("GamePanel.game.result == 'B+R'", "the result of the game that ended meanwhile");
        Assert.Equal("resign", black.Lua<string>("GamePanel.game.reason"));
        Assert.Equal("ended", black.Lua<string>("GamePanel.game.state"));
        black.RunUntil(() => black.Exists("DialogPanel"), "the end of the game told");
        Assert.StartsWith("对局结束", black.Lua<string>("GamePanel.ui.info.Content"));
        Off(() => white.DisposeAsync().AsTask());
    }

    [Fact]
    public void The_other_side_s_lost_link_is_told_with_the_seconds_of_the_seat_and_the_return()
    {
        using var black = ContentClient.SignedIn(_server.Port, "留守黑");
        var white = Off(async () =>
        {
            var w = await GameClient.SignedIn(_server.Port, "掉线白", "w");
            w.Send("CreateGame", 9, 6.5, 0, 0, 0, 0, 2);
            return w;
        });
        var id = Off(() => white.Next("OnGameCreated")).Int(0);
        black.Lua($"Client.Send('JoinGame', {id})");
        black.RunUntilTrue("GamePanel.IsOpen() and GamePanel.game ~= nil", "the game");
        Off(() => white.DisposeAsync().AsTask());
        black.RunUntil(() => black.Lua<string>("GamePanel.ui.notice.Content").StartsWith("白方连接中断，座位还保留", StringComparison.Ordinal), "the away notice");
        Assert.Matches("^白方连接中断，座位还保留 (59|60) 秒$", black.Lua<string>("GamePanel.ui.notice.Content"));
        // a move of this side does not take the notice away
        black.ClickPoint("GamePanel", 4, 4);
        black.RunUntil(() => black.Moves == 1, "black's move");
        black.RunFrames(2);
        Assert.StartsWith("白方连接中断", black.Lua<string>("GamePanel.ui.notice.Content"));
        var back = Off(() => GameClient.SignedIn(_server.Port, "掉线白", "w"));
        black.RunUntil(() => black.Lua<string>("GamePanel.ui.notice.Content") == "白方已回来", "the return");
        Off(() => back.DisposeAsync().AsTask());
    }
}
