using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Lua;
using Brenmark.Mathematics;
using Brenmark.Scenes;
using Brenmark.UI;
using Korvane.DevServer.Update;
using Korvane.Framework;
using Korvane.GameServer;
using Korvane.GameServer.Tests;
using Korvane.Pack;
using Korvane.Pack.Packing;
using Korvane.Pack.Templates;
using Korvane.Script;

namespace Korvane.Window.Tests;

/// <summary>
/// The game's new dialogs in the real window, in Chinese and in English: the new-game box with its clock
/// column (a long preset, the custom rows) and the takeback question the other player's request brings.
/// Every text shows whole inside its place and inside the box, and the screen shows the words drawn.
/// </summary>
[Collection("window")]
public sealed class GameDialogsWindowTests(WindowFixture fixture) : IAsyncLifetime
{
    private readonly string _root = Directory.CreateTempSubdirectory("korvane-window-dialogs-").FullName;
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
    public async Task The_new_game_box_and_the_takeback_question_fit_in_both_languages()
    {
        await using var white = await GameClient.SignedIn(_game!.Port, "窗口白");
        var log = new CaptureLogSink();
        var problems = fixture.Run(w =>
        {
            Log.AddSink(log);
            var engine = fixture.NewEngine();
            var found = new List<string>();
            try
            {
                ClientLaunch.Start(engine, _root, Packaged, _game!.Port, _update!);
                void Until(Func<bool> condition, string what)
                {
                    var limit = DateTime.UtcNow.AddSeconds(60);
                    while (!condition())
                    {
                        if (DateTime.UtcNow > limit) throw new TimeoutException("waiting for " + what + ":\n" + string.Join("\n", log.Messages.TakeLast(30)));
                        engine.RunFrame();
                        Thread.Sleep(1);
                    }
                }
                object?[] Lua(string code) =>
                    ((Host.Of(engine).Managers.Find("LuaManager") as LuaManager)?.State ?? throw new InvalidOperationException("no script state")).DoString(code);
                void Click(string path)
                {
                    var slash = path.IndexOf('/');
                    var obj = SceneObject.Find(path[..slash])!.Transform.Find(path[(slash + 1)..])!.SceneObject;
                    var p = ((RectTransform)obj.Transform).WorldRect.center;
                    fixture.Backend.InjectInput(i => i.MovePointer(p));
                    engine.RunFrames(2);
                    fixture.Backend.InjectInput(i => i.PressMouseButton(0));
                    engine.RunFrames(1);
                    fixture.Backend.InjectInput(i => i.ReleaseMouseButton(0));
                    engine.RunFrames(2);
                }
                // each shown text below the panel's part: its words within its place and the part, and drawn
                void Check(string panel, string part, string shot)
                {
                    engine.RunFrames(3);
                    var screen = engine.Backend.ReadScreen()!;
                    File.WriteAllBytes(Path.Combine(ShotFolder(), shot), screen.EncodeToPNG());
                    var box = (RectTransform)SceneObject.Find(panel)!.Transform.Find(part)!;
                    foreach (var text in box.SceneObject.GetComponentsInChildren<Text>())
                    {
                        if (!text.SceneObject.ActiveInHierarchy || text.Content.Length == 0) continue;
                        var rect = ((RectTransform)text.Transform).WorldRect;
                        var name = $"{shot}: {text.SceneObject.Name} \"{text.Content}\"";
                        // the preferred sizes are in the canvas's units, the rectangle in pixels
                        var scale = rect.width / ((RectTransform)text.Transform).Size.x;
                        if (text.PreferredHeight * scale > rect.height + 1) found.Add(name + " does not fit its place");
                        var oneLine = OneLine.Any(n => text.SceneObject.Name.EndsWith(n, StringComparison.Ordinal));
                        if (oneLine && text.PreferredWidth * scale > rect.width + 1)
                            found.Add(name + " does not fit on its line");
                        if (!box.WorldRect.Contains(rect.center)) found.Add(name + " is outside the box");
                        if (!Drawn(screen, rect)) found.Add(name + " is not drawn");
                    }
                }

                Until(() => log.Contains("LoginPanel shown"), "the sign-in screen");
                Lua("LoginPanel.name.Text = '窗口黑' LoginPanel.password.Text = 'pw'");
                Until(() => (string?)Lua("return Client.state")[0] == "linked", "the link");
                Click("LoginPanel/Card/LoginBtn");
                Until(() => log.Contains("LobbyPanel shown"), "the lobby");
                Click("LobbyPanel/Body/CreateBtn");
                Until(() => SceneObject.Find("NewGamePanel") is not null, "the new-game box");
                Click("NewGamePanel/Box/HandicapRow/HandicapNext");            // the placement row
                Click("NewGamePanel/Box/ClockRow/ClockNext");                  // Fischer: the longest preset
                foreach (var lang in Languages)
                {
                    Lua($"Texts.SetLanguage('{lang}')");
                    Check("NewGamePanel", "Box", $"newgame-fischer-{lang}.png");
                }
                Click("NewGamePanel/Box/ClockRow/ClockNext");                  // Canadian, custom: its own rows
                Click("NewGamePanel/Box/PresetRow/PresetNext");
                Click("NewGamePanel/Box/PresetRow/PresetNext");
                Click("NewGamePanel/Box/PresetRow/PresetNext");
                Check("NewGamePanel", "Box", "newgame-canadian-custom-en.png");
                Lua("Texts.SetLanguage('zh')");
                Check("NewGamePanel", "Box", "newgame-canadian-custom-zh.png");
                Click("NewGamePanel/Box/CancelBtn");

                // white's takeback request after its move: the question on black's screen (a Canadian game:
                // the longest line below a clock)
                white.Send("CreateGame", 9, 7.5, 0, 600, 300, 0, 2, "canadian", 0, 0, 25, 0, "fixed");
                var id = Task.Run(() => white.Next("OnGameCreated")).GetAwaiter().GetResult().Int(0);
                Lua($"Client.Send('JoinGame', {id})");
                Until(() => log.Contains("GamePanel shown"), "the game");
                Lua($"Client.Send('Move', {id}, 2, 2)");
                Until(() => Convert.ToInt32(Lua("return GamePanel.game.board:MoveCount()")[0]) == 1, "black's move");
                white.Send("Move", id, 6, 6);
                Until(() => Convert.ToInt32(Lua("return GamePanel.game.board:MoveCount()")[0]) == 2, "white's move");
                white.Send("TakeBack", id);
                Until(() => SceneObject.Find("DialogPanel") is not null, "the takeback question");
                foreach (var lang in Languages.Reverse())
                {
                    // the question is asked in the language it came in; asked again after a change, in the new one
                    Lua($"Texts.SetLanguage('{lang}') GamePanel.game.takebackDialog = nil Takeback.Show(2)");
                    Check("DialogPanel", "Box", $"takeback-question-{lang}.png");
                }
                Click("DialogPanel/Box/OkBtn");
                Until(() => Convert.ToInt32(Lua("return GamePanel.game.board:MoveCount()")[0]) == 1, "the takeback");
                // the game's side column with the new button and the terms line, in English too
                foreach (var lang in Languages)
                {
                    Lua($"Texts.SetLanguage('{lang}')");
                    Check("GamePanel", "Side", $"game-side-{lang}.png");
                    // the notice still showing is said again in the language chosen
                    var notice = (string)Lua("return GamePanel.ui.notice.Content")[0]!;
                    if (notice != (lang == "en" ? "White took back 1 move" : "白方悔棋，退回 1 手")) found.Add("the notice in " + lang + ": " + notice);
                }
                return found;
            }
            finally
            {
                engine.Quit();
                engine.RunFrames(3);
                engine.Dispose();
                Log.RemoveSink(log);
            }
        });
        Assert.Empty(problems);
    }

    private static readonly string[] Languages = ["zh", "en"];

    // texts that must show on one line: the box's values, the clocks and the lines below them, the terms
    private static readonly string[] OneLine = ["Value", "Periods", "Clock", "Terms"];

    /// <summary>Whether anything is drawn in the rectangle: light and dark pixels both, whatever the background.</summary>
    private static bool Drawn(Brenmark.Assets.Texture2D shot, Rect r)
    {
        int lo = 255, hi = 0;
        for (var y = (int)r.yMin; y < (int)r.yMax; y++)
            for (var x = (int)r.xMin; x < (int)r.xMax; x++)
            {
                if (x < 0 || y < 0 || x >= shot.Width || y >= shot.Height) continue;
                var p = Pixels.At(shot, x, y);
                var v = (p.R + p.G + p.B) / 3;
                lo = Math.Min(lo, v);
                hi = Math.Max(hi, v);
            }
        return hi - lo > 60;
    }

    private static string ShotFolder()
    {
        var dir = Path.Combine(Path.GetDirectoryName(ClientLaunch.ContentFolder())!, "build", "screenshots");
        Directory.CreateDirectory(dir);
        return dir;
    }

}
