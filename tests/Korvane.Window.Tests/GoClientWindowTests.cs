using Brenmark.Assets;
using Brenmark.Inputs;
using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Lua;
using Brenmark.Mathematics;
using Brenmark.Preferences;
using Brenmark.Scenes;
using Brenmark.UI;
using Korvane.App;
using Korvane.App.Startup;
using Korvane.DevServer.Update;
using Korvane.Framework;
using Korvane.GameServer;
using Korvane.Pack;
using Korvane.Pack.Packing;
using Korvane.Pack.Templates;
using Korvane.Script;
using Korvane.Startup;
using Rl = Raylib_cs;

namespace Korvane.Window.Tests;

/// <summary>
/// The Go client in the real window against the development servers: sign in, a game against the
/// computer, two stones placed by clicking the board, and the screen shows them where they were clicked.
/// </summary>
[Collection("window")]
public sealed class GoClientWindowTests(WindowFixture fixture) : IAsyncLifetime
{
    private readonly string _root = Directory.CreateTempSubdirectory("korvane-window-go-").FullName;
    private UpdateServer? _update;
    private GameService? _game;

    private string Packaged => Path.Combine(_root, "packaged");

    public async Task InitializeAsync()
    {
        _update = await ClientLaunch.ServeContentAsync(Packaged);
        _game = new GameService(new GameServerOptions { Port = 0, GameDb = Path.Combine(_root, "games.db"), PingInterval = TimeSpan.FromHours(1) }, TextWriter.Null);
        _game.Start();
    }

    public async Task DisposeAsync()
    {
        if (_game is not null) await _game.DisposeAsync();
        if (_update is not null) await _update.DisposeAsync();
        Directory.Delete(_root, true);
    }

    [Fact]
    public void Clicking_two_intersections_against_the_computer_puts_black_stones_there_on_screen()
    {
        using var x = XTest.Open();
        var log = new CaptureLogSink();
        var (shot, points, empty) = fixture.Run(w =>
        {
            Log.AddSink(log);
            var engine = fixture.NewEngine();
            try
            {
                ClientLaunch.Start(engine, _root, Packaged, _game!.Port, _update!);
                var session = new Session(engine, log, x, w, fixture);
                session.Until(() => log.Contains("LoginPanel shown"), "the sign-in screen");
                session.Lua("LoginPanel.name.Text = '窗口棋手'");
                session.Until(() => (string?)session.Lua("return Client.state")[0] == "linked", "the link");
                session.ClickObject("LoginPanel/Card/LoginBtn");
                session.Until(() => log.Contains("LobbyPanel shown"), "the lobby");
                session.ClickObject("LobbyPanel/Body/ComputerBtn");
                session.Until(() => SceneObject.Find("NewGamePanel") is not null, "the new-game panel");
                session.ClickObject("NewGamePanel/Box/SizeRow/SizePrev");
                session.ClickObject("NewGamePanel/Box/SizeRow/SizePrev");      // 9 lines
                session.ClickObject("NewGamePanel/Box/ColourRow/ColourNext");  // black
                session.ClickObject("NewGamePanel/Box/LevelRow/LevelPrev");
                session.ClickObject("NewGamePanel/Box/LevelRow/LevelPrev");    // level 1
                session.ClickObject("NewGamePanel/Box/OkBtn");
                session.Until(() => log.Contains("GamePanel shown"), "the game");

                (int Col, int Row)[] mine = [(2, 2), (6, 6)];
                var at = new List<Vector2>();
                for (var k = 0; k < mine.Length; k++)
                {
                    var (col, row) = mine[k];
                    // the computer may have taken the point meanwhile
                    foreach (var other in new[] { (6, 2), (2, 6), (4, 4) })
                        if (Convert.ToInt32(session.Lua($"return GamePanel.game.board:Get({col}, {row})")[0]) != 0) (col, row) = other;
                    var p = session.BoardPoint(col, row);
                    at.Add(p);
                    session.ClickAt(p);
                    var after = 2 * k + 2;
                    session.Until(() => Convert.ToInt32(session.Lua("return GamePanel.game.board:MoveCount()")[0]) >= after, "the computer's answer");
                }
                // a point that stays empty whatever the computer played: one not occupied at the end
                var free = session.Lua("for c = 0, 8 do for r = 0, 8 do if GamePanel.game.board:Get(c, r) == 0 then return c, r end end end");
                var emptyPoint = session.BoardPoint(Convert.ToInt32(free[0]), Convert.ToInt32(free[1]));
                if (x is not null)
                {
                    // the ghost stone under the pointer goes when the pointer leaves the window straight from the board
                    session.MovePointer(emptyPoint);
                    session.Until(() => session.Lua("return GamePanel.view.ghost.ActiveSelf")[0] is true, "the ghost stone");
                    x.MoveTo(1900, 1060);
                    session.Until(() => session.Lua("return GamePanel.view.ghost.ActiveSelf")[0] is false, "the ghost stone to go with the pointer");
                }
                engine.RunFrames(20); // the drop has landed
                return (engine.Backend.ReadScreen()!, at, emptyPoint);
            }
            finally
            {
                engine.Quit();
                engine.RunFrames(3);
                engine.Dispose();
                Log.RemoveSink(log);
            }
        });

        // a cell is about 34 pixels here: a small square at a black stone is nearly all dark, at an empty
        // point only the grid lines are
        foreach (var p in points)
            Assert.True(Dark(shot, p) > 40, $"no black stone at {p} (dark pixels {Dark(shot, p)} of 64)");
        Assert.True(Dark(shot, empty) < 24, $"the empty point {empty} looks occupied (dark pixels {Dark(shot, empty)} of 64)");
    }

    /// <summary>
    /// A dozen open games of other players (some with long names), the lobby's open list scrolled with
    /// the wheel and a row picked with the pointer; while the lists are asked for again, games are
    /// joined (one above the picked row, then the picked one) and created. The same rows stay in view, the
    /// pick stays on its game until that game leaves the list, and every row shows its names on one line.
    /// </summary>
    [Fact]
    public void The_lobby_keeps_its_scroll_and_the_picked_game_while_the_lists_change()
    {
        using var x = XTest.Open();
        var log = new CaptureLogSink();
        var players = new List<ScriptedPlayer>();
        string[] names = ["甲", "一个非常非常长的名字甲乙丙", "ABCDEFGHIJKLMNOPQRST", "丁", "戊", "己", "庚", "辛", "壬", "癸", "子丑寅卯辰巳午未", "末位"];
        foreach (var name in names)
        {
            var p = ScriptedPlayer.Connect(_game!.Port, name);
            p.Send("CreateGame", 9.0, 6.5, 0.0, 600.0, 30.0, 3.0, 1.0);
            players.Add(p);
        }
        try
        {
            var shot = fixture.Run(w =>
            {
                Log.AddSink(log);
                var engine = fixture.NewEngine();
                try
                {
                    var session = SignIn(engine, log, x, w, "大厅观察者");
                    session.Until(() => Convert.ToInt32(session.Lua("return #LobbyPanel.open.data")[0]) == names.Length, "the dozen open games");
                    engine.RunFrames(10);
                    var view = (RectTransform)SceneObject.Find("LobbyPanel")!.Transform.Find("Body/OpenList/View")!;
                    session.Wheel(view.WorldRect.center, 3);
                    engine.RunFrames(10);
                    var before = session.Visible("open");
                    Assert.True(before.Count >= 3 && before[0].Index > 0, "the wheel did not scroll the list: " + string.Join(",", before.Select(r => r.Index)));
                    // pick the third row in view with the pointer
                    var picked = before[2];
                    session.ClickAt(picked.Centre);
                    session.Until(() => session.Lua("return LobbyPanel.open.selected and LobbyPanel.open.selected[1]")[0] is not null, "the pick");
                    var pickedId = Convert.ToInt32(session.Lua("return LobbyPanel.open.selected[1]")[0]);
                    Assert.Equal(picked.Id, pickedId);

                    // a game above the view is joined, another created: the lists come again, in place
                    var aboveId = Convert.ToInt32(session.Lua("return LobbyPanel.open.data[1][1]")[0]);
                    var joiner = ScriptedPlayer.Connect(_game!.Port, "加入者");
                    players.Add(joiner);
                    joiner.Send("JoinGame", (double)aboveId);
                    players[0].Send("CreateGame", 13.0, 7.5, 0.0, 0.0, 0.0, 0.0, 2.0);
                    session.Until(() => Convert.ToInt32(session.Lua("return #LobbyPanel.open.data")[0]) == names.Length
                        && Convert.ToInt32(session.Lua("return #LobbyPanel.playing.data")[0]) == 1, "the changed lists");
                    engine.RunFrames(90); // three more rounds of asking, nothing changed in them
                    var after = session.Visible("open");
                    Assert.Equal(before.Select(r => r.Id).Where(i => i != aboveId).Take(3), after.Select(r => r.Id).Take(3));
                    Assert.Equal(pickedId, Convert.ToInt32(session.Lua("return LobbyPanel.open.selected[1]")[0]));
                    var highlight = (RectTransform)view.Find("Select")!;
                    Assert.True(highlight.SceneObject.ActiveSelf, "the pick's highlight is gone");
                    var row = after.Single(r => r.Id == pickedId);
                    Assert.True(Math.Abs(highlight.WorldRect.center.y - row.Centre.y) < 2, $"the highlight at {highlight.WorldRect.center.y}, the picked row at {row.Centre.y}");
                    var bar = (RectTransform)view.Find("Scrollbar")!;
                    Assert.True(bar.SceneObject.ActiveSelf, "a list longer than its view without its scroll bar");
                    Assert.True(highlight.WorldRect.xMax <= bar.WorldRect.xMin, $"the highlight runs into the scroll bar ({highlight.WorldRect.xMax} > {bar.WorldRect.xMin})");
                    // an empty list shows its words and no scroll handle
                    var history = SceneObject.Find("LobbyPanel")!.Transform.Find("Body/HistoryList")!;
                    Assert.False(history.Find("View/Scrollbar")!.SceneObject.ActiveSelf, "an empty list with a scroll bar");
                    Assert.Empty(session.Visible("history"));
                    Assert.False(SceneObject.Find("LobbyPanel")!.Transform.Find("Body/PlayingList/View/Scrollbar")!.SceneObject.ActiveSelf, "a scroll bar on a list of one");

                    // every row on one line: both names (or their shortened forms) with the side text inside the row
                    foreach (var list in Lists)
                        foreach (var r in session.Visible(list))
                            Assert.True(r.MainWidth + r.SideWidth + 24 <= r.Width, $"{list} row {r.Id} \"{r.Main}\" is wider than its row ({r.MainWidth} + {r.SideWidth} of {r.Width})");
                    var playingRow = session.Visible("playing").Single();
                    Assert.Matches(@"^#\d+ +.+ 对 .+$", playingRow.Main);

                    // the picked game is joined: the pick is cleared, with a hint
                    joiner.Send("JoinGame", (double)pickedId);
                    session.Until(() => session.Lua("return LobbyPanel.open.selected")[0] is null, "the pick cleared");
                    Assert.Contains("#" + pickedId, (string)session.Lua("return LobbyPanel.notice.text.Content")[0]!);
                    Assert.False(highlight.SceneObject.ActiveSelf, "a highlight without a pick");
                    engine.RunFrames(5);
                    return engine.Backend.ReadScreen()!;
                }
                finally
                {
                    engine.Quit();
                    engine.RunFrames(3);
                    engine.Dispose();
                    Log.RemoveSink(log);
                }
            });
            File.WriteAllBytes(Path.Combine(ShotFolder(), "lobby-in-place.png"), shot.EncodeToPNG());
        }
        finally
        {
            foreach (var p in players) p.Dispose();
        }
    }

    private static readonly string[] Lists = ["open", "playing"];

    /// <summary>The client's window configured against the test's servers, signed in as <paramref name="name"/>, on its lobby.</summary>
    private Session SignIn(Engine engine, CaptureLogSink log, XTest? x, Brenmark.Raylib.Platform.RaylibWindow w, string name)
    {
        ClientLaunch.Start(engine, _root, Packaged, _game!.Port, _update!, "-" + name.GetHashCode(StringComparison.Ordinal));
        var session = new Session(engine, log, x, w, fixture);
        session.Until(() => log.Contains("LoginPanel shown"), "the sign-in screen");
        session.Lua("LoginPanel.name.Text = " + ContentQuote(name));
        session.Until(() => (string?)session.Lua("return Client.state")[0] == "linked", "the link");
        session.ClickObject("LoginPanel/Card/LoginBtn");
        session.Until(() => log.Contains("LobbyPanel shown"), "the lobby");
        return session;
    }

    private static string ContentQuote(string s) => "'" + s.Replace("\\", "\\\\").Replace("'", "\\'") + "'";

    /// <summary>Where the window tests leave the screenshots they take (build/screenshots).</summary>
    private static string ShotFolder()
    {
        var dir = Path.Combine(Path.GetDirectoryName(ClientLaunch.ContentFolder())!, "build", "screenshots");
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static int Dark(Texture2D shot, Vector2 p) => Pixels.CountDark(shot, new Rect(p.x - 4, p.y - 4, 8, 8), 100);

    private sealed class Session(Engine engine, CaptureLogSink log, XTest? x, Brenmark.Raylib.Platform.RaylibWindow w, WindowFixture fx)
    {
        public void Until(Func<bool> condition, string what)
        {
            var limit = DateTime.UtcNow.AddSeconds(60);
            while (!condition())
            {
                if (DateTime.UtcNow > limit) throw new TimeoutException("waiting for " + what + ":\n" + string.Join("\n", log.Messages.TakeLast(30)));
                engine.RunFrame();
                Thread.Sleep(1);
            }
        }

        public object?[] Lua(string code) =>
            ((Host.Of(engine).Managers.Find("LuaManager") as LuaManager)?.State ?? throw new InvalidOperationException("no script state")).DoString(code);

        /// <summary>A row of a lobby list as it is on screen.</summary>
        public sealed record Row(int Index, int Id, Vector2 Centre, string Main, float MainWidth, float SideWidth, float Width);

        /// <summary>The rows of a lobby list inside its view, top first.</summary>
        public List<Row> Visible(string list)
        {
            var root = SceneObject.Find("LobbyPanel")!.Transform.Find("Body/" + char.ToUpperInvariant(list[0]) + list[1..] + "List")!;
            var view = ((RectTransform)root.Find("View")!).WorldRect;
            var rows = new List<Row>();
            var content = root.Find("View/Content")!;
            for (var i = 0; i < content.ChildCount; i++)
            {
                var item = (RectTransform)content.GetChild(i);
                if (!item.SceneObject.ActiveSelf) continue;
                var r = item.WorldRect;
                if (r.center.y > view.yMax || r.center.y < view.yMin) continue;
                var main = item.Find("Main")!.SceneObject.GetComponent<Text>()!;
                var side = item.Find("Side")!.SceneObject.GetComponent<Text>()!;
                // the data index the row shows: its place below the content's top, in rows of the grid's cell
                var index = (int)Math.Round((-item.LocalPosition.y - 32) / 64f);
                var id = Convert.ToInt32(Lua($"local e = LobbyPanel.{list}.data[{index + 1}] return e and e[1] or -1")[0]);
                rows.Add(new Row(index, id, r.center, main.Content, main.PreferredWidth, side.Content == "" ? 0 : side.PreferredWidth, item.Size.x));
            }
            return rows.OrderByDescending(r => r.Centre.y).ToList();
        }

        /// <summary>Wheel clicks down (towards the list's end) with the pointer at p.</summary>
        public void Wheel(Vector2 p, int clicks)
        {
            if (x is not null)
            {
                var origin = Rl.Raylib.GetWindowPosition();
                x.MoveTo((int)(origin.X + p.x / w.PixelScale), (int)(origin.Y + (w.Height - p.y) / w.PixelScale));
                Until(() => (Input.MousePosition - (Vector3)p).magnitude < 2, "the pointer");
                for (var i = 0; i < clicks; i++)
                {
                    x.Button(5, true);
                    x.Button(5, false);
                    engine.RunFrames(2);
                }
            }
            else
            {
                fx.Backend.InjectInput(i => i.MovePointer(p));
                engine.RunFrames(2);
                for (var k = 0; k < clicks; k++)
                {
                    fx.Backend.InjectInput(i => i.Scroll(new Vector2(0, -1)));
                    engine.RunFrames(2);
                }
            }
            engine.RunFrames(2);
        }

        public Vector2 BoardPoint(int col, int row)
        {
            var xy = Lua($"return GamePanel.view:ScreenPoint({col}, {row})");
            return new Vector2(Convert.ToSingle(xy[0]), Convert.ToSingle(xy[1]));
        }

        public void ClickObject(string path)
        {
            var slash = path.IndexOf('/');
            var obj = SceneObject.Find(path[..slash])!.Transform.Find(path[(slash + 1)..])!.SceneObject;
            ClickAt(((RectTransform)obj.Transform).WorldRect.center);
        }

        /// <summary>The real pointer to an engine point (private Xvfb display only).</summary>
        public void MovePointer(Vector2 p)
        {
            var origin = Rl.Raylib.GetWindowPosition();
            x!.MoveTo((int)(origin.X + p.x / w.PixelScale), (int)(origin.Y + (w.Height - p.y) / w.PixelScale));
            Until(() => (Input.MousePosition - (Vector3)p).magnitude < 2, "the pointer");
            engine.RunFrames(2);
        }

        /// <summary>A click at an engine point (framebuffer pixels from the bottom-left): through the X server when
        /// the display is a private Xvfb one, else through the backend's input queue.</summary>
        public void ClickAt(Vector2 p)
        {
            if (x is not null)
            {
                var origin = Rl.Raylib.GetWindowPosition();
                x.MoveTo((int)(origin.X + p.x / w.PixelScale), (int)(origin.Y + (w.Height - p.y) / w.PixelScale));
                Until(() => (Input.MousePosition - (Vector3)p).magnitude < 2, "the pointer");
                engine.RunFrames(2);
                x.Button(1, true);
                Until(() => Input.GetMouseButton(0), "the press");
                x.Button(1, false);
                Until(() => !Input.GetMouseButton(0), "the release");
            }
            else
            {
                fx.Backend.InjectInput(i => i.MovePointer(p));
                engine.RunFrames(2);
                fx.Backend.InjectInput(i => i.PressMouseButton(0));
                engine.RunFrames(1);
                fx.Backend.InjectInput(i => i.ReleaseMouseButton(0));
            }
            engine.RunFrames(2);
        }
    }

}
