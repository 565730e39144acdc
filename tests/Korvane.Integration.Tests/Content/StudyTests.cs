using System.Text;
using Korvane.GameServer;
using Korvane.GameServer.Tests;
using static Korvane.Integration.Tests.Content.ContentClient;
using Korvane.Integration.Tests.Support;
using Korvane.Study;
using Korvane.Utilities;
using Korvane.Utilities.Dialogs;

namespace Korvane.Integration.Tests.Content;

/// <summary>
/// Studying a record in the client: opened through the open dialog (and from the recent files and by
/// a drop on the window), stepped into a variation, a move tried and a comment written, saved and
/// opened again with everything kept.
/// </summary>
[Collection(StartupCollection.Name)]
public sealed class StudyTests : IAsyncLifetime
{
    private const string Record =
        "(;GM[1]FF[4]CA[UTF-8]AP[Elsewhere:2]SZ[9]KM[6.5]PB[甲]PW[乙]EV[小组赛]XX[kept]C[开局]\n" +
        ";B[ee]C[天元](;W[cc]LB[dd:A]TR[gg];B[gg])(;W[gc]C[另一种];B[cg]))\n";

    private readonly string _folder = Directory.CreateTempSubdirectory("korvane-study-").FullName;
    private GameService _server = null!;

    public Task InitializeAsync()
    {
        _server = new GameService(new GameServerOptions { Port = 0, GameDb = Path.Combine(_folder, "games.db"), PingInterval = TimeSpan.FromHours(1) }, TextWriter.Null);
        _server.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        Util.DialogRunner = null;
        await _server.DisposeAsync();
        Directory.Delete(_folder, true);
    }

    /// <summary>Answers every dialog with the next path, and keeps what each dialog was opened with.</summary>
    private sealed class Answers(params string[] paths) : IFileDialogRunner
    {
        private int _next;
        public List<(string Title, string File)> Offered { get; } = [];

        public bool Show(FileDlg dlg)
        {
            Offered.Add((dlg.title ?? "", DialogBuffer.Text(dlg.file)));
            if (_next >= paths.Length) return false;
            dlg.file = paths[_next++];
            return true;
        }
    }

    [Fact]
    public void A_record_opened_through_the_dialog_is_studied_saved_and_opened_again_whole()
    {
        var records = Directory.CreateDirectory(Path.Combine(_folder, "棋谱")).FullName;
        var path = Path.Combine(records, "study.sgf");
        File.WriteAllText(path, Record, Encoding.UTF8);
        var saved = Path.Combine(records, "study-2.sgf");
        var dialogs = new Answers(path, saved, saved);
        using var me = ContentClient.SignedIn(_server.Port, "学生");
        Util.DialogRunner = dialogs; // the dialogs of this client's host

        // Ctrl+O in the lobby: the dialog, then the record at its start with the root's comment
        me.PressCtrl(Brenmark.Inputs.KeyCode.O);
        me.RunUntilTrue("ReviewPanel.IsOpen()", "the review");
        Assert.Equal("开局", me.Lua<string>("ReviewPanel.comment.Content"));
        Assert.Contains("小组赛", me.Lua<string>("Ui.Text(ReviewPanel.side, 'Info').Content"));
        me.PressKey(Brenmark.Inputs.KeyCode.RightArrow);
        Assert.Equal("第 1 手 / 共 3 手", me.Lua<string>("ReviewPanel.moveLabel.Content"));
        Assert.Equal("天元", me.Lua<string>("ReviewPanel.comment.Content"));
        // two ways on: lettered ghost stones at both
        Assert.Equal(2, me.Lua<int>("#ReviewPanel.study:Alternatives()"));
        Assert.True(me.Find("ReviewPanel/Board/Marks/Variation").ActiveSelf);
        // down goes into the second variation
        me.PressKey(Brenmark.Inputs.KeyCode.RightArrow);
        Assert.Equal("LBdd:A", me.Lua<string>("'LB' .. ReviewPanel.study.node.props.LB[1]"));
        Assert.True(me.Lua<bool>("ReviewPanel.marks[ReviewPanel.view:Index(3, 3)].SceneObject.ActiveSelf"));
        me.PressKey(Brenmark.Inputs.KeyCode.DownArrow);
        Assert.Equal("另一种", me.Lua<string>("ReviewPanel.comment.Content"));
        Assert.StartsWith("变化 2 / 2", me.Lua<string>("ReviewPanel.variation.Content"));
        Assert.Equal(2, me.Lua<int>("ReviewPanel.board:Get(6, 2)"));

        // the small tree: a click on the first variation's dot goes there
        me.Lua("for k, d in ipairs(ReviewPanel.treeDots) do if d.node == ReviewPanel.study.root.children[1].children[1] then TreeDot = k end end");
        me.Click($"ReviewPanel/Side/Tree/Nodes/Node{me.Lua<int>("TreeDot")}");
        Assert.Equal("LBdd:A", me.Lua<string>("'LB' .. ReviewPanel.study.node.props.LB[1]"));
        me.PressKey(Brenmark.Inputs.KeyCode.DownArrow);

        // a move tried on the board makes a third variation; an occupied point is refused
        me.ClickPoint("ReviewPanel", 6, 2);
        Assert.Contains("已经有子", me.Lua<string>("ReviewPanel.notice.text.Content"));
        me.PressKey(Brenmark.Inputs.KeyCode.LeftArrow);
        me.ClickPoint("ReviewPanel", 2, 6);
        Assert.Equal(3, me.Lua<int>("#ReviewPanel.study.node.parent.children"));
        Assert.Equal("第 2 手 / 共 2 手", me.Lua<string>("ReviewPanel.moveLabel.Content"));
        me.Lua("ReviewPanel.commentInput.Text = '我的试下' ReviewPanel.WriteComment(ReviewPanel.commentInput.Text)");

        // saved: the whole tree, every property of the other program kept
        me.PressCtrl(Brenmark.Inputs.KeyCode.S);
        Assert.Equal(path, dialogs.Offered[1].File); // a file opened offers its own path
        var text = File.ReadAllText(saved, Encoding.UTF8);
        foreach (var part in new[] { "AP[Elsewhere:2]", "XX[kept]", "C[天元]", "LB[dd:A]", "TR[gg]", "C[另一种]", "W[cc]", "W[gc]", ";W[cg]C[我的试下]" })
            Assert.Contains(part, text);

        // back in the lobby, the recent files list both; the saved one opens again with the try in it
        me.PressKey(Brenmark.Inputs.KeyCode.Escape);
        me.RunUntilTrue("LobbyPanel.IsOpen()", "the lobby");
        me.Click("LobbyPanel/Body/OpenBtn");
        me.RunUntil(() => me.Exists("RecordsPanel"), "the records panel");
        Assert.Equal(saved, me.Lua<string>("RecordsPanel.paths[1]"));
        Assert.Equal(path, me.Lua<string>("RecordsPanel.paths[2]"));
        me.Click("RecordsPanel/Box/Recent0");
        me.RunUntilTrue("ReviewPanel.IsOpen()", "the saved record");
        Assert.Equal(3, me.Lua<int>("#ReviewPanel.study.root.children[1].children"));
        Assert.Equal("我的试下", me.Lua<string>("ReviewPanel.study:Comment(ReviewPanel.study.root.children[1].children[3])"));

        // kept across launches
        me.Relaunch();
        Assert.Equal(saved + "\n" + path, me.Lua<string>("Brenmark.Settings.GetString('Korvane_RecentRecords', '')"));
    }

    [Fact]
    public void The_tree_of_a_long_record_scrolls_and_follows_the_move_shown()
    {
        // 120 moves (passes) on the main line and five variations of the first move, on rows 2 to 6
        var main = string.Concat(Enumerable.Range(0, 60).Select(_ => ";B[];W[]"));
        var path = Path.Combine(_folder, "long.sgf");
        File.WriteAllText(path, "(;SZ[9](" + main + ")(;B[aa])(;B[bb])(;B[cc])(;B[dd])(;B[ee]))", Encoding.UTF8);
        using var me = ContentClient.SignedIn(_server.Port, "学生五");
        me.Lua($"Records.OpenPath({ContentClient.Quote(path)})");
        me.RunUntilTrue("ReviewPanel.IsOpen()", "the review");
        me.Lua("function TreeDotOf(node) for k, d in ipairs(ReviewPanel.treeDots) do if d.node == node and d.obj.ActiveSelf then return k end end return 0 end");
        me.Lua("function Shown(node) local k = TreeDotOf(node) if k == 0 then return false end "
            + "local p, t = ReviewPanel.treeDots[k].obj.Transform.Position, ReviewPanel.tree.Transform "
            + "local c, s = t.Position, t.LossyScale return math.abs(p.x - c.x) < t.Size.x / 2 * s.x and math.abs(p.y - c.y) < t.Size.y / 2 * s.y end");

        // the last move: its dot in view, the start of the line out of it
        me.Lua("ReviewPanel.Go(math.huge)");
        me.RunFrames(2);
        Assert.Equal(120, me.Lua<int>("ReviewPanel.at"));
        Assert.True(me.Lua<bool>("Shown(ReviewPanel.study.node)"), "the move shown is in view");
        Assert.False(me.Lua<bool>("Shown(ReviewPanel.study.root)"));
        Assert.True(me.Lua<bool>("ReviewPanel.treeScroll.Vertical"), "six rows do not fit in three");

        // the wheel over the tree: sideways back to the start, then down to the last variations
        var tree = me.Find("ReviewPanel/Side/Tree").Transform.Position;
        me.Backend.QueueInput(i => i.MovePointer(new Brenmark.Mathematics.Vector2(tree.x, tree.y)));
        me.RunFrames(1);
        me.Backend.QueueInput(i => i.Scroll(new Brenmark.Mathematics.Vector2(100, 0)));
        me.RunFrames(2);
        Assert.True(me.Lua<bool>("Shown(ReviewPanel.study.root)"), "the start scrolled into view");
        Assert.False(me.Lua<bool>("Shown(ReviewPanel.study.root.children[6])"), "the sixth row is below the view");
        me.Backend.QueueInput(i => i.Scroll(new Brenmark.Mathematics.Vector2(0, -5)));
        me.RunFrames(2);
        Assert.True(me.Lua<bool>("Shown(ReviewPanel.study.root.children[6])"), "the sixth row scrolled into view");
        var last = me.Lua<int>("TreeDotOf(ReviewPanel.study.root.children[6])");
        me.Click($"ReviewPanel/Side/Tree/Nodes/Node{last}");
        Assert.Equal("ee", me.Lua<string>("ReviewPanel.study.node.props.B[1]"));

        // stepping brings the move shown back into view
        me.Lua("ReviewPanel.study:Go(ReviewPanel.study.root.children[1]) ReviewPanel.Go(100)");
        Assert.True(me.Lua<bool>("Shown(ReviewPanel.study.node)"), "move 100 in view");
    }

    [Fact]
    public void The_engine_settings_are_reached_from_the_settings_and_test_the_engine()
    {
        using var me = ContentClient.SignedIn(_server.Port, "学生六");
        me.Click("LobbyPanel/TopBar/SettingsBtn");
        me.RunUntil(() => me.Exists("SettingsPanel"), "the settings");
        me.Click("SettingsPanel/Box/EngineBtn");
        me.RunUntil(() => me.Exists("EnginePanel"), "the engine settings");
        Assert.False(me.Exists("SettingsPanel"));
        me.Click("EnginePanel/Box/TestBtn");
        me.RunUntil(() => me.Lua<string>("EnginePanel.result.Content").StartsWith("找到了：GNU Go", StringComparison.Ordinal), "the engine's name");
    }

    [Fact]
    public void A_dropped_file_opens_and_a_bad_one_says_why()
    {
        var good = Path.Combine(_folder, "dropped.sgf");
        File.WriteAllText(good, Record, Encoding.UTF8);
        var bad = Path.Combine(_folder, "bad.sgf");
        File.WriteAllText(bad, "(;SZ[9];B[ee]", Encoding.UTF8);
        using var me = ContentClient.SignedIn(_server.Port, "学生二");
        RecordFiles.Dropped([bad]);
        me.RunUntil(() => me.Exists("DialogPanel"), "the refusal");
        Assert.Contains("\")\"", me.Lua<string>("DialogPanel.message.Content"));
        Assert.True(me.Lua<bool>("LobbyPanel.IsOpen() and not ReviewPanel.IsOpen()"));
        me.PressKey(Brenmark.Inputs.KeyCode.Escape);
        RecordFiles.Dropped([Path.Combine(_folder, "missing.sgf")]);
        me.RunUntil(() => me.Exists("DialogPanel"), "the missing file");
        Assert.Contains("文件不存在", me.Lua<string>("DialogPanel.message.Content"));
        me.PressKey(Brenmark.Inputs.KeyCode.Escape);
        RecordFiles.Dropped([good]);
        me.RunUntilTrue("ReviewPanel.IsOpen()", "the dropped record");
        Assert.Equal("甲", me.Lua<string>("ReviewPanel.record.game.black"));
    }

    [Fact]
    public void The_engine_beside_the_board_estimates_hints_and_draws_the_graph()
    {
        var path = Path.Combine(_folder, "engine.sgf");
        File.WriteAllText(path, "(;SZ[9]KM[6.5];B[ee];W[cc];B[gc];W[cg];B[gg];W[ec];B[dd];W[dc];B[ce];W[ge];B[fd];W[hd])", Encoding.UTF8);
        using var me = ContentClient.SignedIn(_server.Port, "学生三");
        me.Lua("Brenmark.Settings.SetInt('Korvane_EngineLevel', 1)");
        me.Lua($"Records.OpenPath({ContentClient.Quote(path)})");
        me.RunUntilTrue("ReviewPanel.IsOpen()", "the review");
        me.Lua("ReviewPanel.Go(6)");

        me.Click("ReviewPanel/Side/EstimateBtn");
        me.RunUntil(() => me.Lua<string>("ReviewPanel.notice.text.Content").StartsWith("形势判断：", StringComparison.Ordinal), "the estimate");
        Assert.Matches("^形势判断：(黑|白)领先 [0-9.]+ 目$|^形势判断：双方持平$", me.Lua<string>("ReviewPanel.notice.text.Content"));
        Assert.True(me.Lua<bool>("ReviewPanel.analysis:ShowsOwnership()"));
        Assert.True(me.Exists("ReviewPanel") && me.Find("ReviewPanel/Board/Marks/Territory").ActiveSelf, "ownership marks on the board");
        me.PressKey(Brenmark.Inputs.KeyCode.RightArrow);
        Assert.False(me.Lua<bool>("ReviewPanel.analysis:ShowsOwnership()")); // the marks belong to the position they were made for

        me.Click("ReviewPanel/Side/HintBtn");
        me.RunUntil(() => me.Lua<string>("ReviewPanel.notice.text.Content").Contains("的好棋", StringComparison.Ordinal), "the hint");
        Assert.True(me.Lua<int>("#ReviewPanel.analysis.hints") >= 1);
        Assert.True(me.Find("ReviewPanel/Board/Marks/Hint").ActiveSelf);

        me.Click("ReviewPanel/Side/GraphBtn");
        me.RunUntil(() => me.Lua<bool>("ReviewPanel.analysis.scores ~= nil and ReviewPanel.analysis.scores.done == true"), "the graph");
        Assert.Equal(13, me.Lua<int>("(function() local n = 0 for k = 0, 12 do if ReviewPanel.analysis.scores[k] then n = n + 1 end end return n end)()"));
        Assert.StartsWith("点曲线跳到那一手", me.Lua<string>("ReviewPanel.analysis.graphLabel.Content"));
        me.Click("ReviewPanel/Side/Graph/Bar3");
        Assert.Equal(3, me.Lua<int>("ReviewPanel.at"));
        // a pointer near the top of the graph, over a bar whatever its height, goes to that move too
        var bar = me.Find("ReviewPanel/Side/Graph/Bar5").Transform;
        var top = me.Find("ReviewPanel/Side/Graph").Transform;
        var at = new Brenmark.Mathematics.Vector2(bar.Position.x, top.Position.y + ((Brenmark.Scenes.RectTransform)top).WorldRect.height * 0.4f);
        me.Backend.QueueInput(i => i.MovePointer(at));
        me.RunFrames(1);
        me.Backend.QueueInput(i => i.PressMouseButton(0));
        me.RunFrames(1);
        me.Backend.QueueInput(i => i.ReleaseMouseButton(0));
        me.RunFrames(2);
        Assert.Equal(5, me.Lua<int>("ReviewPanel.at"));
        // cached for the record: opened again, the graph is there at once, no engine asked
        me.Lua($"Records.OpenPath({ContentClient.Quote(path)})");
        me.RunUntilTrue("ReviewPanel.IsOpen() and ReviewPanel.analysis.scores ~= nil", "the cached graph");
        Assert.Null(me.Lua("return ReviewPanel.analysis.engine")[0]);
        // and after a restart, from the data folder
        me.Relaunch();
        me.Lua($"Records.OpenPath({ContentClient.Quote(path)})");
        me.RunUntilTrue("ReviewPanel.IsOpen() and ReviewPanel.analysis.scores ~= nil and ReviewPanel.analysis.scores.done", "the kept graph");
        Assert.Equal(13, me.Lua<int>("#ReviewPanel.analysis.bars + 1"));
        Assert.Null(me.Lua("return ReviewPanel.analysis.engine")[0]);

        // a move tried after move 6 is a variation of its own: the game's graph stays, said to be another line's,
        // until the button draws the variation's; a click on its bar goes to its move, and back on the game's
        // line the game's graph is shown again
        me.Lua("ReviewPanel.Go(6) ReviewPanel.OnBoardClick(7, 7)");
        Assert.Equal(7, me.Lua<int>("ReviewPanel.at"));
        Assert.StartsWith("这条曲线是另一条变化的", me.Lua<string>("ReviewPanel.analysis.graphLabel.Content"));
        me.Click("ReviewPanel/Side/GraphBtn");
        me.RunUntil(() => me.Lua<bool>("ReviewPanel.analysis.scores.done == true and ReviewPanel.analysis.scores.total == 7"), "the variation's graph");
        Assert.False(me.Find("ReviewPanel/Side/Graph/Bar8").ActiveSelf);
        me.Lua("ReviewPanel.Go(2)");
        me.Click("ReviewPanel/Side/Graph/Bar7");
        Assert.Equal("hh", me.Lua<string>("ReviewPanel.study.node.props.B[1]"));
        me.Lua("ReviewPanel.SwitchVariation(-1)");
        Assert.Equal(12, me.Lua<int>("ReviewPanel.analysis.scores.total"));
        Assert.StartsWith("点曲线跳到那一手", me.Lua<string>("ReviewPanel.analysis.graphLabel.Content"));
    }

    [Fact]
    public void Engine_help_in_a_game_against_the_computer_and_none_while_a_game_against_a_person_goes_on()
    {
        using var me = ContentClient.SignedIn(_server.Port, "学生四");
        me.Lua("Brenmark.Settings.SetInt('Korvane_EngineLevel', 1)");
        me.Lua("Client.Send('PlayComputer', 9, 6.5, 0, 1, 1)");
        me.RunUntilTrue("GamePanel.IsOpen() and GamePanel.game ~= nil", "the game against the computer");
        Assert.True(me.Find("GamePanel/Side/EstimateBtn").ActiveSelf);
        me.Click("GamePanel/Side/EstimateBtn");
        me.RunUntil(() => me.Lua<string>("GamePanel.ui.noticeLine.text.Content").StartsWith("形势判断：", StringComparison.Ordinal), "the estimate");
        // a hint for the side to move: the engine's best moves marked on the board until the next move
        Assert.True(me.Find("GamePanel/Side/HintBtn").ActiveSelf);
        me.Click("GamePanel/Side/HintBtn");
        me.RunUntil(() => me.Lua<string>("GamePanel.ui.noticeLine.text.Content").StartsWith("黑方的好棋：", StringComparison.Ordinal), "the hint");
        Assert.True(me.Find("GamePanel/Board/Marks/Hint").ActiveSelf);
        me.Lua("GamePanel.OnBoardClick(Analysis.Point(GamePanel.ui.noticeLine.text.Content:match('1%. (%w+)'), 9)[1], Analysis.Point(GamePanel.ui.noticeLine.text.Content:match('1%. (%w+)'), 9)[2])");
        me.RunUntil(() => me.Moves >= 2, "the computer's answer");
        Assert.False(me.Find("GamePanel/Board/Marks/Hint").ActiveSelf);
        me.Lua("GamePanel.Close() LobbyPanel.Show()");
        me.RunUntilTrue("LobbyPanel.IsOpen()", "the lobby");

        // a game against a person, left for the lobby while it goes on: no help, not even in a review beside it
        var other = Off(() => GameClient.SignedIn(_server.Port, "对手", "pw"));
        try
        {
            me.Lua("Client.Send('CreateGame', 9, 6.5, 0, 600, 30, 3, 1)");
            me.RunUntil(() => me.Lua("return LobbyPanel.waiting")[0] is not null, "the created game");
            other.Send("JoinGame", me.Lua<int>("LobbyPanel.waiting"));
            me.RunUntilTrue("GamePanel.IsOpen() and GamePanel.game ~= nil and GamePanel.game.white == '对手'", "the game against a person");
            Assert.False(me.Find("GamePanel/Side/EstimateBtn").ActiveSelf);
            Assert.False(me.Find("GamePanel/Side/HintBtn").ActiveSelf);
            me.Lua("Analysis.HintGame(GamePanel)");
            Assert.Null(me.Lua("return Analysis.gameHints")[0]);
            me.Lua("GamePanel.Close() LobbyPanel.Show()");
            me.RunUntilTrue("LobbyPanel.IsOpen()", "the lobby beside the game");
            var path = Path.Combine(_folder, "beside.sgf");
            File.WriteAllText(path, Record, Encoding.UTF8);
            me.Lua($"ReviewPanel.Open(Vasquill.RecordFiles.Read({ContentClient.Quote(path)}), {{ path = {ContentClient.Quote(path)} }})");
            me.RunUntilTrue("ReviewPanel.IsOpen()", "the review");
            Assert.False(me.Lua<bool>("ReviewPanel.obj.Transform:Find('Side/EstimateBtn').SceneObject:GetComponent('Button').Interactable"));
            Assert.Equal("对局进行中，不提供引擎帮助", me.Lua<string>("ReviewPanel.analysis.graphLabel.Content"));
            me.Lua("ReviewPanel.analysis:Estimate()");
            Assert.Null(me.Lua("return ReviewPanel.analysis.engine")[0]);
        }
        finally { Off(() => other.DisposeAsync().AsTask()); }
    }
}
