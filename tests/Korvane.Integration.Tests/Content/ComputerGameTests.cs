/*
 * Plays whole games against the server's computer opponent through the content's own controls.
 * xUnit makes a new instance of the class for a test and wraps it in InitializeAsync and
 * DisposeAsync, so a test has its own GameService and database. The test signs a ContentClient in
 * to that server's port, presses buttons, keys and board points, and reads the outcome back as Lua
 * expressions over the panels. Frames run inside the client's calls and nowhere else, so waiting
 * for the server means RunUntil or RunUntilTrue, which run frames until the condition holds or
 * Patience is over.
 */
using Korvane.GameServer;
using Korvane.Integration.Tests.Support;

namespace Korvane.Integration.Tests.Content;

/// <summary>The content against the development game server's computer opponent (GNU Go), headless.</summary>
[Collection(StartupCollection.Name)]
public sealed class ComputerGameTests : IAsyncLifetime
{
    /// <summary>
    /// The GUID keeps parallel or repeated runs apart, and DisposeAsync deletes by this name as a
    /// prefix, so it must stay unique to the instance.
    /// </summary>
    private readonly string _db = Path.Combine(Path.GetTempPath(), "korvane-content-" + Guid.NewGuid().ToString("N") + ".db");
    private GameService _server = null!;

    public Task InitializeAsync()
    {
        // With port 0 the system picks a free one, which the tests read back from _server.Port. An
        // hour between PINGs is far beyond the 60 seconds a wait may last.
        _server = new GameService(new GameServerOptions { Port = 0, GameDb = _db, PingInterval = TimeSpan.FromHours(1), BotSeconds = 20 }, TextWriter.Null);
        _server.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The server goes first: a database file still held open could not be deleted on Windows.
        await _server.DisposeAsync();
        // The trailing * also takes side files whose names begin with the database's.
        foreach (var f in Directory.GetFiles(Path.GetDirectoryName(_db)!, Path.GetFileName(_db) + "*")) File.Delete(f);
    }

    [Fact]
    public void Plays_the_computer_from_the_lobby_for_several_moves_then_resigns_after_asking()
    {
        using var me = ContentClient.SignedIn(_server.Port, "小明");
        // joining with nothing picked: a hint that goes away by itself
        me.Lua("Ui.NoticeSeconds = 0.3");
        me.Click("LobbyPanel/Body/JoinBtn");
        Assert.Contains("选择一个对局", me.Lua<string>("LobbyPanel.notice.text.Content"));
        me.RunUntil(() => me.Lua<string>("LobbyPanel.notice.text.Content") == "", "the hint to fade");
        me.Click("LobbyPanel/Body/ComputerBtn");
        me.RunUntil(() => me.Exists("NewGamePanel"), "the new-game panel");
        // 19 -> 13 -> 9 lines (and no further: the arrow is greyed out at the end), random -> black, level 5 -> 3 -> 1
        me.Click("NewGamePanel/Box/SizeRow/SizePrev");
        me.Click("NewGamePanel/Box/SizeRow/SizePrev");
        // Click asserts that the button is interactable and would fail on the greyed arrow, so
        // this third press goes through the mouse and must change nothing.
        me.PointerClick("NewGamePanel/Box/SizeRow/SizePrev");
        Assert.False(me.Lua<bool>("NewGamePanel.obj.Transform:Find('Box/SizeRow/SizePrev').SceneObject:GetComponent('Button').Interactable"));
        Assert.True(me.Lua<bool>("NewGamePanel.obj.Transform:Find('Box/SizeRow/SizeNext').SceneObject:GetComponent('Button').Interactable"));
        me.Click("NewGamePanel/Box/LevelRow/LevelPrev");
        me.Click("NewGamePanel/Box/LevelRow/LevelPrev");
        // The mouse press leaves the focus on this arrow. If Return pressed it again, black would
        // turn to white and game.mine would be 2 instead of the 1 expected below.
        me.PointerClick("NewGamePanel/Box/ColourRow/ColourNext");
        Assert.Equal("9 路", me.Lua<string>("NewGamePanel.obj.Transform:Find('Box/SizeRow/SizeValue').SceneObject:GetComponent('Text').Content"));
        Assert.Equal("1 级（最弱）", me.Lua<string>("NewGamePanel.obj.Transform:Find('Box/LevelRow/LevelValue').SceneObject:GetComponent('Text').Content"));
        Assert.Equal("执黑", me.Lua<string>("NewGamePanel.obj.Transform:Find('Box/ColourRow/ColourValue').SceneObject:GetComponent('Text').Content"));
        // Enter starts the game as shown; it does not press the arrow clicked last once more
        me.PressKey(Brenmark.Inputs.KeyCode.Return);
        me.RunUntilTrue("GamePanel.IsOpen() and GamePanel.game ~= nil", "the game");
        Assert.Equal(9, me.Lua<int>("GamePanel.game.size"));
        Assert.Equal(1, me.Lua<int>("GamePanel.game.mine"));
        Assert.False(me.Exists("LobbyPanel"));

        (int, int)[] mine = [(2, 2), (6, 6), (2, 6)];
        for (var k = 0; k < mine.Length; k++)
        {
            var (col, row) = mine[k];
            // When the computer already holds the wanted point, the stone goes to (4, 4), (4, 3)
            // or (4, 2) for k = 0, 1, 2, so two replacements cannot fall on the same point.
            if (me.Lua<int>($"GamePanel.game.board:Get({col}, {row})") != 0) (col, row) = (4, 4 - k);
            me.ClickPoint("GamePanel", col, row);
            // The player's move and the answer make two: 2, 4 and 6 moves for k = 0, 1, 2. A pass
            // counts as a move too, so the wait also ends if the computer passes.
            var after = 2 * k + 2;
            me.RunUntil(() => me.Moves >= after, $"the computer's answer to move {2 * k + 1}");
            Assert.Equal(1, me.Lua<int>($"GamePanel.game.board:Get({col}, {row})"));
        }
        // every stone of the position is on the board widget's picture, and the last move is marked
        var stones = me.Lua<int>("(function() local n = 0 for c = 0, 8 do for r = 0, 8 do if GamePanel.game.board:Get(c, r) ~= 0 then n = n + 1 end end end return n end)()");
        Assert.Equal(stones, ActiveChildren(me.Find("GamePanel/Board/Stones")));
        Assert.True(me.Find("GamePanel/Board/Marks/LastMove").ActiveSelf);

        // resigning asks first: Esc keeps playing, the button and Enter resign
        me.Click("GamePanel/Side/ResignBtn");
        me.RunUntil(() => me.Exists("DialogPanel"), "the resign question");
        me.PressKey(Brenmark.Inputs.KeyCode.Escape);
        // Two frames let the closing dialog leave the scene before it is looked up.
        me.RunFrames(2);
        Assert.False(me.Exists("DialogPanel"));
        Assert.Equal("playing", me.Lua<string>("GamePanel.game.state"));
        me.Click("GamePanel/Side/ResignBtn");
        me.RunUntil(() => me.Exists("DialogPanel"), "the resign question");
        me.PressKey(Brenmark.Inputs.KeyCode.Return);
        me.RunUntilTrue("GamePanel.game.result == 'W+R' and GamePanel.game.reason == 'resign'", "the resignation");
        me.RunUntil(() => me.Exists("DialogPanel"), "the result dialog");
        // The question and the result are both shown in DialogPanel, so its message is what tells
        // them apart.
        Assert.Contains("白中盘胜", me.Lua<string>("DialogPanel.message.Content"));
        Assert.False(me.Find("GamePanel/Side/PassBtn").ActiveSelf);
        Assert.True(me.Find("GamePanel/Side/ReviewBtn").ActiveSelf);
    }

    [Fact]
    public void The_computers_first_move_as_black_is_on_the_board_though_it_comes_before_the_screen_is_built()
    {
        using var me = ContentClient.SignedIn(_server.Port, "小红");
        me.Click("LobbyPanel/Body/ComputerBtn");
        me.RunUntil(() => me.Exists("NewGamePanel"), "the new-game panel");
        me.Click("NewGamePanel/Box/SizeRow/SizePrev");
        me.Click("NewGamePanel/Box/SizeRow/SizePrev");
        me.Click("NewGamePanel/Box/ColourRow/ColourNext");
        me.Click("NewGamePanel/Box/ColourRow/ColourNext"); // random -> black -> white
        me.Click("NewGamePanel/Box/OkBtn");
        me.RunUntilTrue("GamePanel.IsOpen() and GamePanel.game ~= nil", "the game");
        Assert.Equal(2, me.Lua<int>("GamePanel.game.mine"));
        me.RunUntil(() => me.Moves >= 1, "the computer's first move");
        // The chunk returns three values, and the colour is the first; Convert copes with
        // whichever number type Lua hands back.
        var last = me.Lua("local m = GamePanel.game.board:LastMove() return m.colour, m.col, m.row");
        Assert.Equal(1L, Convert.ToInt64(last[0]));
        // One active stone proves that a move received before the panel existed was drawn from the
        // position when the panel was built.
        Assert.Equal(1, ActiveChildren(me.Find("GamePanel/Board/Stones")));
        Assert.Contains("轮到你", me.Lua<string>("GamePanel.ui.info.Content"));

        // P asks whether to pass (Esc answers no), and the chat field takes a P as a letter
        me.PressKey(Brenmark.Inputs.KeyCode.P);
        me.RunUntil(() => me.Exists("DialogPanel"), "the pass question");
        Assert.Equal("停一手", me.Lua<string>("DialogPanel.title.Content"));
        me.PressKey(Brenmark.Inputs.KeyCode.Escape);
        me.RunFrames(2);
        Assert.False(me.Exists("DialogPanel"));
        // The count is still the computer's one move, so the answer no sent no pass.
        Assert.Equal(1, me.Moves);
        // A pointer click gives the chat field the focus, which the next P depends on.
        me.PointerClick("GamePanel/Side/Chat/ChatInput");
        me.PressKey(Brenmark.Inputs.KeyCode.P);
        me.RunFrames(2);
        Assert.False(me.Exists("DialogPanel"), "a P typed in the chat asked to pass");
        // Takes the focus off the chat field again, so that the Escape below is not typed into it.
        me.Lua("Brenmark.UI.UIRuntime.EventSystem:SetSelected(nil)");
        me.RunFrames(1);

        // Esc asks whether to leave for the lobby; a game without a clock says nothing of one. Left, the game
        // is listed as the player's own; watching it goes back to playing it
        me.PressKey(Brenmark.Inputs.KeyCode.Escape);
        me.RunUntil(() => me.Exists("DialogPanel"), "the leave question");
        Assert.Equal("离开对局", me.Lua<string>("DialogPanel.title.Content"));
        Assert.DoesNotContain("时钟", me.Lua<string>("DialogPanel.message.Content"));
        me.PressKey(Brenmark.Inputs.KeyCode.Return);
        // The lobby can be on screen before the server's list has arrived, hence the second
        // condition.
        me.RunUntil(() => me.Exists("LobbyPanel") && me.Lua<int>("#LobbyPanel.playing.data") == 1, "the lobby with the game");
        Assert.Contains("小红（我）", me.Lua<string>("LobbyPanel.playing.root.Transform:Find('View/Content/Item0/Main').SceneObject:GetComponent('Text').Content"));
        me.Click("LobbyPanel/Body/PlayingList/View/Content/Item0");
        me.Click("LobbyPanel/Body/WatchBtn");
        me.RunUntilTrue("GamePanel.IsOpen() and GamePanel.game ~= nil", "the game again");
        // Still white: the watch button on one's own game brings the player back to the seat, not
        // to a watcher's view.
        Assert.Equal(2, me.Lua<int>("GamePanel.game.mine"));
        Assert.Equal(1, ActiveChildren(me.Find("GamePanel/Board/Stones")));
    }

    /// <summary>
    /// Counts direct children by their own active flag; a point without a stone keeps an inactive
    /// child, which must not count.
    /// </summary>
    private static int ActiveChildren(Brenmark.Scenes.SceneObject obj)
    {
        var n = 0;
        for (var i = 0; i < obj.Transform.ChildCount; i++) if (obj.Transform.GetChild(i).SceneObject.ActiveSelf) n++;
        return n;
    }
}
