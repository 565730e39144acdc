/*
 * Drives the whole client in the window, with a local update server and game server, to open a
 * game record in two ways: through a file dialog answered by ChosenFile, and by drag and drop.
 * Both tests sign in first and wait at each step for a log line, a scene object or a script value.
 * Session holds the helpers: Until runs frames, Lua reads or sets script state, and the click
 * methods work the pointer. Results are collected inside fixture.Run while the engine lives and
 * asserted after its disposal.
 */
using Brenmark.Assets;
using Brenmark.Inputs;
using Brenmark.Logging;
using Brenmark.Loop;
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
using Korvane.Utilities;
using Korvane.Utilities.Dialogs;
using Rl = Raylib_cs;

namespace Korvane.Window.Tests;

/// <summary>
/// A record opened in the real window through the open dialog (the lobby's button, then "from file"),
/// stepped with the review's buttons and into its second variation by a click on its lettered ghost
/// stone; the screen shows the variation's white stone where the record puts it.
/// </summary>
[Collection("window")]
public sealed class StudyWindowTests(WindowFixture fixture) : IAsyncLifetime
{
    /// <summary>
    /// SGF points give column, then row from the top-left, with a as 0: ee is (4, 4), the centre of
    /// a 9 by 9 board. White then has two ways on, cc at (2, 2) and gc at (6, 2). Of these only gc
    /// has a comment, which shows that the second was entered.
    /// </summary>
    private const string Record = "(;SZ[9]KM[6.5]PB[甲]PW[乙];B[ee]C[天元](;W[cc];B[gg])(;W[gc]C[另一种];B[cg]))";

    private readonly string _root = Directory.CreateTempSubdirectory("korvane-window-study-").FullName;
    private UpdateServer? _update;
    private GameService? _game;

    private string Packaged => Path.Combine(_root, "packaged");

    public async Task InitializeAsync()
    {
        _update = await ClientLaunch.ServeContentAsync(Packaged);
        // Port 0 lets the system pick a free port, so Port is read only after Start. The hour
        // between pings keeps them out of the test.
        _game = new GameService(new GameServerOptions { Port = 0, GameDb = Path.Combine(_root, "games.db"), PingInterval = TimeSpan.FromHours(1) }, TextWriter.Null);
        _game.Start();
    }

    public async Task DisposeAsync()
    {
        // Both servers stop before the directory goes, since the game database and the served
        // content are inside it.
        if (_game is not null) await _game.DisposeAsync();
        if (_update is not null) await _update.DisposeAsync();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// Answers at once as if the user had picked the file, and counts the calls so that the test
    /// can tell the dialog came up exactly once.
    /// </summary>
    private sealed class ChosenFile(string path) : IFileDialogRunner
    {
        public int Shown { get; private set; }

        public bool Show(FileDlg dlg)
        {
            Shown++;
            dlg.file = path;
            return true;
        }
    }

    [Fact]
    public void A_record_opened_through_the_dialog_steps_into_its_second_variation_on_screen()
    {
        var file = Path.Combine(_root, "两个变化.sgf");
        File.WriteAllText(file, Record);
        using var x = XTest.Open();
        var log = new CaptureLogSink();
        var (shot, whiteAt, emptyAt, variation, comment, shown) = fixture.Run(w =>
        {
            Log.AddSink(log);
            var engine = fixture.NewEngine();
            try
            {
                ClientLaunch.Start(engine, _root, Packaged, _game!.Port, _update!);
                var s = new Session(engine, log, x, w, fixture);
                s.Until(() => log.Contains("LoginPanel shown"), "the sign-in screen");
                s.Lua("LoginPanel.name.Text = '研究者'");
                // Signing in needs the connection to the game server, so the button is clicked
                // only after the client reports it.
                s.Until(() => (string?)s.Lua("return Client.state")[0] == "linked", "the link");
                s.ClickObject("LoginPanel/Card/LoginBtn");
                s.Until(() => log.Contains("LobbyPanel shown"), "the lobby");
                var dialog = new ChosenFile(file);
                // Set before the click that asks for a file. The property is static, so the
                // finally block clears it for later tests.
                Util.DialogRunner = dialog;
                s.ClickObject("LobbyPanel/Body/OpenBtn");
                s.Until(() => SceneObject.Find("RecordsPanel") is not null, "the records panel");
                s.ClickObject("RecordsPanel/Box/FromFileBtn");
                s.Until(() => log.Contains("ReviewPanel shown"), "the review");
                engine.RunFrames(60); // the side column has slid in
                s.ClickObject("ReviewPanel/Side/ForwardBtn");
                s.Until(() => Convert.ToInt32(s.Lua("return ReviewPanel.at")[0]) == 1, "move 1");
                // two ways on from move 1: B is the second variation's white stone at G7
                var ghost = s.BoardPoint(6, 2);
                // The point is the record's gc. It is kept from before the click because the
                // screenshot is checked for the white stone at the same place.
                s.ClickAt(ghost);
                engine.RunFrames(20); // the drop has landed
                // The extra parentheses in the script cut the call down to its first return value.
                var k = s.Lua("return (ReviewPanel.study:Variation())")[0];
                var c = s.Lua("return ReviewPanel.comment.Content")[0];
                return (engine.Backend.ReadScreen()!, ghost, s.BoardPoint(2, 2), Convert.ToInt32(k), (string?)c, dialog.Shown);
            }
            finally
            {
                Util.DialogRunner = null;
                engine.Quit();
                engine.RunFrames(3);
                engine.Dispose();
                Log.RemoveSink(log);
            }
        });

        Assert.Equal(1, shown);
        Assert.Equal(2, variation);
        Assert.Equal("另一种", comment);
        // the white stone is light around its last-move mark; the first variation's point (C7) shows only
        // the board and its star point
        Assert.True(Light(shot, whiteAt) > 150, $"no white stone at {whiteAt} (light pixels {Light(shot, whiteAt)} of 400)");
        // Out of 400 pixels a stone has to give more than 150 light ones and a bare point fewer
        // than 20; the wide gap leaves room for marks, lines and smoothed edges.
        Assert.True(Light(shot, emptyAt) < 20, $"C7 looks occupied (light pixels {Light(shot, emptyAt)} of 400)");
    }

    [Fact]
    public void A_record_dragged_from_a_file_manager_and_dropped_on_the_window_opens()
    {
        var file = Path.Combine(_root, "拖进来的 棋谱.sgf");
        File.WriteAllText(file, Record);
        using var source = XdndSource.Open();
        Assert.True(source is not null, "no X display to drag from");
        // The window is looked up by its title, and zero means that none was found.
        var window = source!.FindWindow("Korvane window tests");
        Assert.NotEqual(0UL, window);
        Assert.Equal(5, source.AwareVersion(window)); // the window library takes drops
        using var x = XTest.Open();
        var log = new CaptureLogSink();
        var (accepted, black, at) = fixture.Run(w =>
        {
            Log.AddSink(log);
            var engine = fixture.NewEngine();
            // as the app hooks it up when it opens its window
            fixture.Backend.FilesDropped += Korvane.Study.RecordFiles.Dropped;
            try
            {
                ClientLaunch.Start(engine, _root, Packaged, _game!.Port, _update!);
                var s = new Session(engine, log, x, w, fixture);
                s.Until(() => log.Contains("LoginPanel shown"), "the sign-in screen");
                s.Lua("LoginPanel.name.Text = '拖放者'");
                s.Until(() => (string?)s.Lua("return Client.state")[0] == "linked", "the link");
                s.ClickObject("LoginPanel/Card/LoginBtn");
                s.Until(() => log.Contains("LobbyPanel shown"), "the lobby");
                // the drag runs on its own connection while the window's frames go on
                var origin = Rl.Raylib.GetWindowPosition();
                // A drop is an exchange with the window, which answers only while frames run. It
                // therefore goes on a task; waiting for it here would hold up those very frames.
                // The point is the window's middle in screen coordinates.
                var drop = Task.Run(() => source.Drop(window, (int)origin.X + w.Width / 2, (int)origin.Y + w.Height / 2, [file], TimeSpan.FromSeconds(30)));
                // With the task complete, drop.Result below returns without blocking; the log line
                // shows that the file was opened as well.
                s.Until(() => drop.IsCompleted && log.Contains("ReviewPanel shown"), "the dropped record in the review");
                return (drop.Result, (string?)s.Lua("return ReviewPanel.record.game.black")[0], (string?)s.Lua("return ReviewPanel.record.info.path")[0]);
            }
            finally
            {
                // The backend outlives this engine, so a handler left on it would still be called
                // in later tests.
                fixture.Backend.FilesDropped -= Korvane.Study.RecordFiles.Dropped;
                engine.Quit();
                engine.RunFrames(3);
                engine.Dispose();
                Log.RemoveSink(log);
            }
        });
        Assert.True(accepted, "the window did not take the drop");
        Assert.Equal("甲", black);
        Assert.Equal(file, at);
    }

    /// <summary>
    /// Counts the pixels with red, green and blue all above 200 in the 20 by 20 square around p, so
    /// the result runs from 0 to 400.
    /// </summary>
    private static int Light(Texture2D shot, Vector2 p)
    {
        var n = 0;
        for (var dy = -10; dy < 10; dy++)
            for (var dx = -10; dx < 10; dx++)
            {
                var (r, g, b, _) = Pixels.At(shot, (int)p.x + dx, (int)p.y + dy);
                if (r > 200 && g > 200 && b > 200) n++;
            }
        return n;
    }

    /// <summary>
    /// Works one engine as a user would. With x the real pointer is moved through the X server;
    /// when x is null the same clicks are injected into the backend.
    /// </summary>
    private sealed class Session(Engine engine, CaptureLogSink log, XTest? x, Brenmark.Raylib.Platform.RaylibWindow w, WindowFixture fx)
    {
        /// <summary>
        /// Tests the condition before each frame, so one that already holds costs no frame. After
        /// 60 seconds it throws with the last 30 log lines. Conditions must return at once, as the
        /// engine does not move on while they run.
        /// </summary>
        public void Until(Func<bool> condition, string what)
        {
            var limit = DateTime.UtcNow.AddSeconds(60);
            while (!condition())
            {
                if (DateTime.UtcNow > limit) throw new TimeoutException("waiting for " + what + ":\n" + string.Join("\n", log.Messages.TakeLast(30)));
                engine.RunFrame();
                // Gives the servers and the drag, which work on other threads, time between
                // frames.
                Thread.Sleep(1);
            }
        }

        /// <summary>
        /// Runs code in the client's own script state and returns one array item for each value the
        /// script returns. It throws while there is no such state, so wait for a panel first.
        /// </summary>
        public object?[] Lua(string code) =>
            ((Host.Of(engine).Managers.Find("LuaManager") as LuaManager)?.State ?? throw new InvalidOperationException("no script state")).DoString(code);

        /// <summary>
        /// Column and row count from zero at the top-left, as in the record: (2, 2) is C7 on the 9
        /// by 9 board. The view is asked anew on each call, so the answer fits the layout of that
        /// moment.
        /// </summary>
        public Vector2 BoardPoint(int col, int row)
        {
            var xy = Lua($"return ReviewPanel.view:ScreenPoint({col}, {row})");
            return new Vector2(Convert.ToSingle(xy[0]), Convert.ToSingle(xy[1]));
        }

        public void ClickObject(string path)
        {
            // The first name is looked up in the scene and the rest below it:
            // LoginPanel/Card/LoginBtn becomes LoginPanel and Card/LoginBtn. The path therefore
            // needs a slash.
            var slash = path.IndexOf('/');
            var obj = SceneObject.Find(path[..slash])!.Transform.Find(path[(slash + 1)..])!.SceneObject;
            ClickAt(((RectTransform)obj.Transform).WorldRect.center);
        }

        public void ClickAt(Vector2 p)
        {
            if (x is not null)
            {
                var origin = Rl.Raylib.GetWindowPosition();
                // X counts down from the top of the screen while p counts up from the window's
                // bottom, so y is turned over. With a height of 360 and a scale of 1, p.y = 120
                // ends up 240 below the window's top.
                x.MoveTo((int)(origin.X + p.x / w.PixelScale), (int)(origin.Y + (w.Height - p.y) / w.PixelScale));
                // Waits until the engine itself sees the pointer there; the 2 pixels allow for the
                // cut to whole coordinates.
                Until(() => (Input.MousePosition - (Vector3)p).magnitude < 2, "the pointer");
                engine.RunFrames(2);
                x.Button(1, true);
                // X events arrive in their own time. Waiting for the press before sending the
                // release keeps the two from falling into one frame.
                Until(() => Input.GetMouseButton(0), "the press");
                x.Button(1, false);
                Until(() => !Input.GetMouseButton(0), "the release");
            }
            else
            {
                fx.Backend.InjectInput(i => i.MovePointer(p));
                engine.RunFrames(2);
                // Injected input needs no wait, but the press still gets a frame of its own before
                // the release.
                fx.Backend.InjectInput(i => i.PressMouseButton(0));
                engine.RunFrames(1);
                fx.Backend.InjectInput(i => i.ReleaseMouseButton(0));
            }
            // Lets the interface act on the release before the caller looks at the outcome.
            engine.RunFrames(2);
        }
    }

}
