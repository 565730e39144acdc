using Brenmark;
using Brenmark.Lua;
using Brenmark.UI;
using Korvane.App;
using Korvane.GameServer;
using Korvane.DevServer.Update;
using Korvane.Framework;
using Korvane.Pack;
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
        new ContentPacker(PackComponents.Registry()).Pack(ContentFolder(), Packaged);
        _update = new UpdateServer(new UpdateServerOptions { Port = 0, ContentDir = Packaged }, TextWriter.Null);
        await _update.StartAsync();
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
            var settings = Path.Combine(_root, "settings.json");
            new SettingsStore(settings).SetInt("Korvane_GamePort", _game!.Port);
            var engine = fixture.NewEngine();
            try
            {
                AppRunner.Configure(engine, new AppOptions
                {
                    ContentDir = Packaged,
                    DataDir = Path.Combine(_root, "data"),
                    SettingsFile = settings,
                    UpdateUrl = _update!.BaseUrl + "update/",
                    WebUrl = _update.BaseUrl + "download/",
                    CdnUrl = _update.BaseUrl + "cdn/",
                });
                EntryScene.Load(engine);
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

    private static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Korvane.sln"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("repository not found");
    }
}
