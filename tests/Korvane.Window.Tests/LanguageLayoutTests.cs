using Brenmark.Assets;
using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Mathematics;
using Brenmark.Scenes;
using Brenmark.UI;
using Korvane.DevServer.Update;
using Korvane.Framework;
using Korvane.GameServer;
using Korvane.Pack;
using Korvane.Pack.Packing;
using Korvane.Pack.Templates;
using Korvane.Script;

namespace Korvane.Window.Tests;

/// <summary>
/// Every screen of the Go client in both languages at the window sizes players have, from a small laptop
/// to a large desktop: no text cut off, none out of the window, no two texts of a panel drawn over each
/// other. The language is changed while the client runs, so this also shows that the open screens follow
/// it. The screenshots stay in build/screenshots/languages for people to look at.
/// </summary>
[Collection("window")]
public sealed class LanguageLayoutTests(WindowFixture fixture) : IAsyncLifetime
{
    private static readonly (int W, int H)[] Sizes = [(1024, 600), (1280, 720), (1920, 1080), (2560, 1440)];
    private static readonly string[] Languages = ["zh", "en"];

    private const string Record = "(;GM[1]FF[4]SZ[9]KM[6.5]PB[A Player With A Very Long Name Indeed]BR[3d]PW[White Player]WR[2d]RE[W+3.5]DT[2027-01-05]RU[Chinese]"
        + "EV[Korvane Cup]RO[2]TM[600]OT[3x30 byo-yomi];B[ee];W[cg];B[gc]C[A comment on the third move];W[cc];B[];W[])";

    /// <summary>A screen reached from the lobby: the script that opens it, the one that says it is up, and the one
    /// that goes back to the lobby.</summary>
    private sealed record Screen(string Name, string Open, string Ready, string Close);

    // Panels (and screens) whose texts are still being moved to the tables: in English they may still show Chinese.
    private static readonly string[] NotYetInEnglish = [];

    // Chinese on purpose: the language's own name in the choice of language
    private static readonly string[] AlwaysChinese = ["SettingsPanel/Box/LanguageRow/ZhToggle/Label", "LoginPanel/Card/LangBtn/Label"];

    private static readonly Screen[] FromLobby =
    [
        new("settings", "SettingsPanel.Open()", "SettingsPanel.IsOpen()", "SettingsPanel.Close()"),
        new("records", "RecordsPanel.Open()", "RecordsPanel.IsOpen()", "RecordsPanel.Close()"),
        new("engine", "EnginePanel.Open()", "EnginePanel.IsOpen()", "EnginePanel.Close()"),
        new("newgame", "NewGamePanel.Open('create')", "NewGamePanel.IsOpen()", "NewGamePanel.Cancel()"),
        // the review, then its engine's words: the score graph and an estimate (GNU Go)
        new("review", "ReviewPanel.Open(" + Quote(Record) + ", {})", "ReviewPanel.IsOpen()", "ReviewPanel.analysis:Graph()"),
        new("graph", "", "ReviewPanel.analysis.scores ~= nil and ReviewPanel.analysis.scores.done == true", "ReviewPanel.analysis:Estimate()"),
        new("estimate", "", "ReviewPanel.analysis.lastEstimate ~= nil", "ReviewPanel.Leave()"),
        // the lobby's own: a player's page and a challenge received
        new("player", "PlayerPanel.Open(Client.user)", "PlayerPanel.IsOpen() and PlayerPanel.info ~= nil", "PlayerPanel.Close()"),
        new("challenge", "Client.OnChallenge(9, 'A Challenger With A Long Name', '2d?', 19, 6.5, 2, 600, 30, 0, 1, 'canadian', 0, 0, 25, 1, 'free')",
            "ChallengePanel.IsOpen()", "ChallengePanel.Reset()"),
        // a game against the computer, its question and its end
        new("computer", "NewGamePanel.Open('computer')", "NewGamePanel.IsOpen()", "NewGamePanel.Confirm()"),
        new("game", "", "GamePanel.IsOpen() and GamePanel.game ~= nil and GamePanel.game.state == 'playing'", ""),
        new("dialog", "GamePanel.AskResign()", "DialogPanel.IsOpen()", "DialogPanel.Answer(false)"),
        new("result", "Client.Send('Resign', GamePanel.game.id)", "DialogPanel.IsOpen() and GamePanel.game.state == 'ended'",
            "DialogPanel.Answer(false) GamePanel.Leave()"),
        // the player's own page, with the game just played among the last ones
        new("player", "PlayerPanel.Open(Client.user)", "PlayerPanel.IsOpen() and PlayerPanel.info ~= nil", "PlayerPanel.Close()"),
    ];

    // open games in the lobby's list at every size: a long name, a free handicap, the longest clocks (guests play free games)
    private static readonly (string Name, object[] Settings)[] OpenGames =
    [
        ("carol", [9.0, 7.5, 0.0, 300.0, 300.0, 0.0, 1.0, "canadian", 0.0, 0.0, 25.0, 0.0, "fixed"]),
        ("AVeryLongPlayerName", [19.0, 0.5, 4.0, 600.0, 0.0, 0.0, 2.0, "fischer", 10.0, 1200.0, 0.0, 0.0, "free"]),
        ("dave", [13.0, 6.5, 0.0, 1800.0, 0.0, 0.0, 1.0, "absolute", 0.0, 0.0, 0.0, 0.0, "fixed"]),
    ];
    private readonly List<ScriptedPlayer> _creators = [];

    private readonly string _root = Directory.CreateTempSubdirectory("korvane-window-languages-").FullName;
    private UpdateServer? _update;
    private GameService? _game;

    private string Packaged => Path.Combine(_root, "packaged");

    public async Task InitializeAsync()
    {
        _update = await ClientLaunch.ServeContentAsync(Packaged);
        // the server's own words and the players' names in Latin letters: in English, any Chinese left on screen is the client's
        _game = new GameService(new GameServerOptions
        {
            Port = 0, GameDb = Path.Combine(_root, "games.db"), PingInterval = TimeSpan.FromHours(1), Welcome = "Welcome",
        }, TextWriter.Null);
        _game.Start();
        foreach (var (name, settings) in OpenGames)
        {
            var p = ScriptedPlayer.Connect(_game.Port, name);
            p.Send("CreateGame", settings);
            _creators.Add(p);
        }
    }

    public async Task DisposeAsync()
    {
        foreach (var p in _creators) p.Dispose();
        if (_game is not null) await _game.DisposeAsync();
        if (_update is not null) await _update.DisposeAsync();
        Directory.Delete(_root, true);
    }

    [Fact]
    public void Every_screen_fits_its_texts_in_both_languages_at_every_size()
    {
        var shots = ShotFolder();
        var log = new CaptureLogSink();
        var problems = new List<string>();
        fixture.Run(() =>
        {
            Log.AddSink(log);
            var engine = fixture.NewEngine();
            try
            {
                ClientLaunch.Start(engine, _root, Packaged, _game!.Port, _update!);
                var s = new Session(engine, log);
                s.Until(() => log.Contains("LoginPanel shown"), "the sign-in screen");
                foreach (var (width, height) in Sizes)
                {
                    fixture.Backend.Resize(width, height);
                    s.Until(() => Brenmark.Platform.Screen.Width == width && Brenmark.Platform.Screen.Height == height, $"the window at {width}x{height}");
                    foreach (var lang in Languages)
                    {
                        // the language changes under the open sign-in screen
                        s.Lua($"Texts.SetLanguage('{lang}')");
                        Look(s, "login", lang, width, height);
                        s.Until(() => s.Is("Client.state == 'linked'"), "the link");
                        s.Lua("LoginPanel.name.Text = 'Layout " + lang + "' LoginPanel.OnLogin()");
                        s.Until(() => s.Is("LobbyPanel.IsOpen() and Client.user ~= nil"), "the lobby");
                        s.Until(() => s.Is($"#LobbyPanel.open.data >= {OpenGames.Length}"), "the open games");
                        Look(s, "lobby", lang, width, height);
                        foreach (var screen in FromLobby)
                        {
                            if (screen.Open != "") s.Lua(screen.Open);
                            s.Until(() => s.Is(screen.Ready), screen.Name);
                            Look(s, screen.Name, lang, width, height);
                            if (screen.Close != "") s.Lua(screen.Close);
                        }
                        s.Until(() => s.Is("LobbyPanel.IsOpen()"), "back in the lobby");
                        s.Lua("LobbyPanel.Logout()");
                        s.Until(() => s.Is("LoginPanel.IsOpen()"), "the sign-in screen again");
                    }
                }
            }
            finally
            {
                fixture.Backend.Resize(WindowFixture.Width, WindowFixture.Height);
                engine.Quit();
                engine.RunFrames(3);
                engine.Dispose();
                Log.RemoveSink(log);
            }

            void Look(Session s, string screen, string lang, int width, int height)
            {
                s.Settle();
                // the words on screen are the language's: the template's own texts changed with it
                var language = (string?)s.Lua("return Texts.Language()")[0];
                if (language != lang) problems.Add($"{screen} {lang}: the client is in '{language}'");
                // an open dialog or page is above every main panel, never covered by one made after it
                var tips = SceneObject.FindWithTag("TipShowLayer")!.Transform;
                var canvas = tips.Parent!;
                var top = Enumerable.Range(0, canvas.ChildCount).Select(canvas.GetChild).Last(c => c.SceneObject.ActiveSelf);
                if (tips.ChildCount > 0 && top != tips) problems.Add($"{lang} {width}x{height} {screen}: {top.SceneObject.Name} covers the open {tips.GetChild(0).SceneObject.Name}");
                var shot = engine.Backend.ReadScreen()!;
                File.WriteAllBytes(Path.Combine(shots, $"{lang}-{width}x{height}-{screen}.png"), shot.EncodeToPNG());
                var texts = SceneObject.FindWithTag("Canvas")!.GetComponentsInChildren<Text>();
                if (lang == "en")
                {
                    foreach (var p in texts.Select(TextFit.Place).OfType<TextFit.Placed>())
                    {
                        var exempt = AlwaysChinese.Contains(p.Path) || NotYetInEnglish.Any(x =>
                            p.Path.StartsWith(x, StringComparison.Ordinal) || p.Panel == x || x == "screen:" + screen);
                        if (Cjk(p.Text.Content) && !exempt)
                            problems.Add($"en {width}x{height} {screen}: {p.Path} \"{p.Text.Content}\" is still in Chinese");
                    }
                }
                problems.AddRange(TextFit.Problems(texts, new Vector2(shot.Width, shot.Height)).Select(p => $"{lang} {width}x{height} {screen}: {p}"));
            }
        });
        Assert.True(problems.Count == 0, $"{problems.Count} texts that do not fit (screenshots in {shots}):\n" + string.Join("\n", problems.Take(120)));
    }

    [Fact]
    public void A_cut_off_text_and_two_texts_over_each_other_are_reported()
    {
        var problems = fixture.Run(_ =>
        {
            using var engine = fixture.NewEngine();
            var panel = WindowFixture.CanvasNode("FitPanel", new Rect(0, 0, 600, 300));
            Text Label(string name, string words, Rect r, TextAnchor align = TextAnchor.MiddleLeft)
            {
                var node = new SceneObject(name, typeof(RectTransform));
                var rt = (RectTransform)node.Transform;
                rt.SetParent(panel.Transform, false);
                rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.zero;
                rt.AnchoredPosition = r.position;
                rt.SizeDelta = r.size;
                var t = node.AddComponent<Text>();
                t.FontSize = 20;
                t.Alignment = align;
                t.Content = words;
                return t;
            }
            Label("Fits", "Done", new Rect(10, 250, 200, 40));
            Label("Cut", "A sentence far too long for its small box", new Rect(10, 200, 120, 30));
            Label("Left", "Black to play", new Rect(10, 100, 300, 40));
            Label("Right", "White", new Rect(100, 100, 200, 40));          // starts inside "Black to play"
            Label("Apart", "White", new Rect(400, 100, 150, 40), TextAnchor.MiddleRight);
            Label("Out", "Off the edge", new Rect(590, 10, 200, 40));      // the window is 640 wide
            // a button whose words fill it to the edges, and a label running into it
            var button = Label("Tight", "", new Rect(330, 190, 100, 40)).SceneObject;
            button.AddComponent<Button>();
            var words = Label("Words", "Back to lobby", new Rect(0, 0, 100, 40), TextAnchor.MiddleCenter);
            words.Transform.SetParent(button.Transform, false);
            Label("Beside", "A long label", new Rect(230, 190, 150, 40), TextAnchor.MiddleRight);
            engine.RunFrames(2);
            return TextFit.Problems(panel.GetComponentsInChildren<Text>(), new Vector2(WindowFixture.Width, WindowFixture.Height));
        });
        Assert.Contains(problems, p => p.StartsWith("FitPanel/Cut ", StringComparison.Ordinal) && p.Contains("cut off"));
        Assert.Contains(problems, p => p.Contains("FitPanel/Left ") && p.Contains("FitPanel/Right ") && p.Contains("overlap"));
        Assert.Contains(problems, p => p.StartsWith("FitPanel/Out ", StringComparison.Ordinal) && p.Contains("out of the window"));
        Assert.Contains(problems, p => p.StartsWith("FitPanel/Tight/Words ", StringComparison.Ordinal) && p.Contains("crowds its button"));
        Assert.Contains(problems, p => p.StartsWith("FitPanel/Beside ", StringComparison.Ordinal) && p.Contains("runs into FitPanel/Tight"));
        Assert.DoesNotContain(problems, p => p.Contains("FitPanel/Fits ") || p.Contains("FitPanel/Apart "));
    }

    private static bool Cjk(string s) => s.Any(c => c is >= '\u3000' and <= '\u9FFF' or >= '\uFF00' and <= '\uFFEF');

    private static string Quote(string s) => "'" + s.Replace("\\", "\\\\").Replace("'", "\\'") + "'";

    private static string ShotFolder()
    {
        var dir = Path.Combine(Path.GetDirectoryName(ClientLaunch.ContentFolder())!, "build", "screenshots", "languages");
        Directory.CreateDirectory(dir);
        return dir;
    }


    private sealed class Session(Engine engine, CaptureLogSink log)
    {
        public void Until(Func<bool> condition, string what)
        {
            var limit = DateTime.UtcNow.AddSeconds(60);
            while (!condition())
            {
                if (DateTime.UtcNow > limit)
                {
                    var state = Lua("return tostring(Client.state) .. ' ' .. tostring(Client.user) .. ' ' .. (LoginPanel.IsOpen() and LoginPanel.reason.Content or '')")[0];
                    throw new TimeoutException("waiting for " + what + " (" + state + "):\n" + string.Join("\n", log.Messages.TakeLast(30)));
                }
                engine.RunFrame();
                Thread.Sleep(1);
            }
        }

        /// <summary>Frames enough for slides, fits and layouts to have settled.</summary>
        public void Settle() => engine.RunFrames(24);

        public bool Is(string condition) => Lua("return (" + condition + ") and true or false")[0] is true;

        public object?[] Lua(string code) =>
            ((Host.Of(engine).Managers.Find("LuaManager") as LuaManager)?.State ?? throw new InvalidOperationException("no script state")).DoString(code);
    }
}
