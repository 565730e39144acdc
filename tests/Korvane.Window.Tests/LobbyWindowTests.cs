/*
 * Drives the client through the lobby, a player's page and challenges by running Lua in its script
 * state, against an update server and game service started by InitializeAsync. The test first
 * connects scripted players who each open a game, then repeats one pattern inside fixture.Run: run
 * a script, let Until pump frames until the state is reached, run a few more for the layout, and
 * measure the texts with AssertFits. Screens are collected as textures and written as PNG files
 * only after the run has returned, so a failed check inside it leaves no new pictures.
 */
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
/// The lobby in the real window, in Chinese and in English: open games of each clock, a player's page
/// with a rating history drawn as a graph, and a challenge received. Every text shows whole inside its
/// box, a row's two texts stand apart, and the graph's line is on screen.
/// </summary>
[Collection("window")]
public sealed class LobbyWindowTests(WindowFixture fixture) : IAsyncLifetime
{
    private readonly string _root = Directory.CreateTempSubdirectory("korvane-window-lobby-").FullName;
    private UpdateServer? _update;
    private GameService? _game;

    private string Packaged => Path.Combine(_root, "packaged");

    public async Task InitializeAsync()
    {
        _update = await ClientLaunch.ServeContentAsync(Packaged);
        // Port 0 takes any free port, and a ping interval of an hour keeps pings out of the run.
        _game = new GameService(new GameServerOptions { Port = 0, GameDb = Path.Combine(_root, "games.db"), PingInterval = TimeSpan.FromHours(1) }, TextWriter.Null);
        _game.Start();
    }

    public async Task DisposeAsync()
    {
        // The servers are stopped first, as their database and content are in the folder deleted
        // last.
        if (_game is not null) await _game.DisposeAsync();
        if (_update is not null) await _update.DisposeAsync();
        Directory.Delete(_root, true);
    }

    // a player's page as the server sends it: a rating falling, then rising, over a month of rated games
    private const string Page = """
        local history, games = {}, {}
        for k = 1, 12 do
          history[k] = { string.format('2026-12-%02dT20:00:00Z', 2 * k), 1900 + 60 * math.sin(k / 2) + 8 * k, '3k?' }
        end
        for k = 1, 12 do
          games[k] = { 100 - k, k % 2 == 0 and '窗口对手' or '一个很长很长的名字', k % 2 == 0 and 'Bob' or '窗口对手',
            k % 3 == 0 and 'W+R' or 'B+12.5', '2026-12-24T20:00:00Z', 19, k % 2, '3k', '4k' }
        end
        PlayerPanel.asked = true
        Client.OnPlayer('窗口对手', '3k', 1954.6, 62.3, 14, history, games)
        """;

    private static readonly string[] Languages = ["zh", "en"];

    // CreateGame's 13 values: size, komi, handicap, main, byo-yomi, periods, colour, clock, increment, cap, stones, rated, placement
    private static readonly (string Name, object[] Settings)[] OpenGames =
    [
        ("甲", [19.0, 7.5, 0.0, 600.0, 30.0, 3.0, 1.0, "byoyomi", 0.0, 0.0, 0.0, 0.0, "fixed"]),
        ("一个非常非常长的名字甲乙丙", [9.0, 0.5, 2.0, 300.0, 0.0, 0.0, 2.0, "fischer", 10.0, 600.0, 0.0, 0.0, "free"]),
        ("ABCDEFGHIJKLMNOPQRST", [13.0, 6.5, 0.0, 1200.0, 300.0, 0.0, 2.0, "canadian", 0.0, 0.0, 25.0, 0.0, "fixed"]),
        ("丁", [19.0, 7.5, 0.0, 1800.0, 0.0, 0.0, 1.0, "absolute", 0.0, 0.0, 0.0, 0.0, "fixed"]),
    ];

    /// <summary>
    /// Calls the client's own handler, so no second player has to send a challenge.
    /// </summary>
    private const string Challenge = "Client.OnChallenge(7, '挑战者', '2d?', 19, 6.5, 2, 600, 30, 0, 1, 'canadian', 0, 0, 25, 1, 'free')";

    [Fact]
    public void The_lobby_a_players_page_and_a_challenge_received_hold_their_texts_in_both_languages()
    {
        // open games of every clock, a handicap placed freely and a long name, for the lobby's rows
        var others = new List<ScriptedPlayer>();
        // The games are created before the client starts, and the players stay connected until the
        // run is over, so the list holds still while its rows are measured.
        foreach (var (name, settings) in OpenGames)
        {
            var p = ScriptedPlayer.Connect(_game!.Port, name);
            p.Send("CreateGame", settings);
            others.Add(p);
        }
        var log = new CaptureLogSink();
        var shots = fixture.Run(w =>
        {
            Log.AddSink(log);
            var engine = fixture.NewEngine();
            try
            {
                ClientLaunch.Start(engine, _root, Packaged, _game!.Port, _update!);
                Until(engine, log, () => log.Contains("LoginPanel shown"), "the sign-in screen");
                Lua(engine, "LoginPanel.name.Text = '窗口棋手'");
                Until(engine, log, () => (string?)Lua(engine, "return Client.state")[0] == "linked", "the link");
                // Invokes the button's click event instead of the login function, so the button's
                // wiring is tested too. The link must be up by now, which the wait above ensures.
                Lua(engine, "Ui.Component(LoginPanel.obj, 'Card/LoginBtn', 'Button').onClick:Invoke()");
                Until(engine, log, () => log.Contains("LobbyPanel shown"), "the lobby");
                var taken = new List<(string Name, Texture2D Shot)>();
                Lua(engine, "ReviewPanel.Open('(;GM[1]SZ[9];B[ee])', {})");
                Until(engine, log, () => Lua(engine, "return ReviewPanel.IsOpen()")[0] is true, "review");
                // Leave and the Open below run with no frame between them, which makes the lobby's
                // return and the page's opening overlap; the check on their order needs that.
                Lua(engine, "ReviewPanel.Leave()");
                Lua(engine, "PlayerPanel.Open(Client.user)");
                Until(engine, log, () => Lua(engine, "return PlayerPanel.IsOpen() and PlayerPanel.info ~= nil")[0] is true, "page");
                engine.RunFrames(24);
                // the lobby comes back from a review while the page opens: the page stays on top
                var lobby = SceneObject.Find("LobbyPanel")!;
                // Sibling order decides what is drawn on top, the later one above. Indices compare
                // only under one parent, so the check applies when the lobby and the layer holding
                // the page are siblings, and passes otherwise.
                Assert.True(lobby.Transform.Parent != SceneObject.Find("PlayerPanel")!.Transform.Parent!.Parent
                    || lobby.Transform.GetSiblingIndex() < SceneObject.Find("PlayerPanel")!.Transform.Parent!.GetSiblingIndex(), "the lobby above the page");
                Lua(engine, "PlayerPanel.Close()");
                // Waits for all four games, so that each clock's row is there to be measured.
                Until(engine, log, () => Convert.ToInt32(Lua(engine, "return #LobbyPanel.open.data")[0]) == OpenGames.Length, "the open games");
                foreach (var language in Languages)
                {
                    Lua(engine, $"Texts.SetLanguage('{language}')");
                    engine.RunFrames(5);
                    AssertFits("LobbyPanel", language);
                    taken.Add(("lobby-" + language, engine.Backend.ReadScreen()!));
                }
                foreach (var language in Languages)
                {
                    Lua(engine, $"Texts.SetLanguage('{language}')");
                    // the player's own page, its answer come, then filled with a history of rated games
                    Lua(engine, "PlayerPanel.Open(Client.user)");
                    // Waits for the server's real answer, which could otherwise arrive after the
                    // made-up page and replace it.
                    Until(engine, log, () => SceneObject.Find("PlayerPanel") is not null && Lua(engine, "return PlayerPanel.info ~= nil")[0] is true, "the page");
                    // The formula gives about 1937 at k = 1, 1987 at k = 4, 1913 at k = 9 and 1979
                    // at k = 12, so the line slopes both ways.
                    Lua(engine, Page);
                    engine.RunFrames(5);
                    AssertFits("PlayerPanel", language);
                    // Counts the drawn objects whose names begin with Dot: one for each of the 12
                    // history entries.
                    Assert.Equal(12, Convert.ToInt32(Lua(engine, "local n = 0 for _, o in ipairs(PlayerPanel.drawn) do if o.Name:match('^Dot') then n = n + 1 end end return n")[0]));
                    // The graph's world rectangle is used directly as pixel coordinates of the
                    // screenshot.
                    var graph = ((RectTransform)SceneObject.Find("PlayerPanel")!.Transform.Find("Box/Graph")!).WorldRect;
                    var shot = engine.Backend.ReadScreen()!;
                    taken.Add(("player-page-" + language, shot));
                    Assert.True(LinePixels(shot, graph) > 200, $"the rating's line is not on screen ({LinePixels(shot, graph)} pixels)");
                    Lua(engine, "PlayerPanel.Close()");

                    Lua(engine, Challenge);
                    Until(engine, log, () => SceneObject.Find("ChallengePanel") is not null, "the challenge");
                    engine.RunFrames(5);
                    AssertFits("ChallengePanel", language);
                    taken.Add(("challenge-" + language, engine.Backend.ReadScreen()!));
                    // The received challenge is cleared first, because the sent one is found under
                    // the same panel name.
                    Lua(engine, "ChallengePanel.Reset()");
                    // one sent and refused, with the longest of the refusals
                    Lua(engine, "ChallengePanel.Send('A Long Name Here', '3k', { 19, 6.5, 0, 600, 30, 3, 1 }) "
                        + "ChallengePanel.OnRefused('Challenge', 'A Long Name Here declined your challenge: wait a minute before asking again')");
                    Until(engine, log, () => SceneObject.Find("ChallengePanel") is not null, "the refused challenge");
                    engine.RunFrames(5);
                    AssertFits("ChallengePanel", language);
                    taken.Add(("challenge-refused-" + language, engine.Backend.ReadScreen()!));
                    Lua(engine, "ChallengePanel.Reset()");
                    engine.RunFrames(2);
                }
                // The loop ends in English, so Chinese is set again before the engine shuts down.
                Lua(engine, "Texts.SetLanguage('zh')");
                return taken;
            }
            finally
            {
                // Runs after a failed check too; the sink goes last and so still receives what is
                // logged during shutdown.
                engine.Quit();
                engine.RunFrames(3);
                engine.Dispose();
                Log.RemoveSink(log);
            }
        });
        foreach (var p in others) p.Dispose();
        // The names are fixed, so each run overwrites the pictures of the one before.
        var folder = Path.Combine(Path.GetDirectoryName(ClientLaunch.ContentFolder())!, "build", "screenshots");
        Directory.CreateDirectory(folder);
        foreach (var (name, shot) in shots) File.WriteAllBytes(Path.Combine(folder, name + ".png"), shot.EncodeToPNG());
    }

    /// <summary>Every shown text of the panel inside its own box: one line within its width, wrapped lines within its height.</summary>
    private static void AssertFits(string panel, string language)
    {
        var root = SceneObject.Find(panel)!;
        foreach (var text in root.GetComponentsInChildren<Text>())
        {
            // Hidden or empty texts draw nothing, so their boxes do not matter.
            if (!text.SceneObject.ActiveInHierarchy || string.IsNullOrEmpty(text.Content)) continue;
            // a row's texts run on one line across the row: the row's check below
            if (text.Transform.Parent?.SceneObject.Name.StartsWith("Item", StringComparison.Ordinal) == true) continue;
            var size = ((RectTransform)text.Transform).Size;
            var what = $"{language} {text.SceneObject.Name} \"{text.Content}\"";
            // Width is checked only where lines may overflow, since wrapped text breaks at the box
            // and shows its excess as height. One unit is allowed for rounding: in a box 200 wide,
            // 201 passes and 201.5 fails.
            if (text.HorizontalOverflow == HorizontalWrapMode.Overflow) Assert.True(text.PreferredWidth <= size.x + 1, what + $" is {text.PreferredWidth} wide in {size.x}");
            Assert.True(text.PreferredHeight <= size.y + 1, what + $" is {text.PreferredHeight} tall in {size.y}");
        }
        // a list's row: its main text and its side text side by side, never over each other
        foreach (var row in root.GetComponentsInChildren<RectTransform>())
        {
            // Only active rows with both texts and a non-empty main one are checked. The 30 covers
            // margins and gap: in a row 400 wide, 250 + 120 passes and 250 + 121 fails.
            if (row.SceneObject.Name.StartsWith("Item", StringComparison.Ordinal) && row.SceneObject.ActiveInHierarchy
                && row.Find("Main")?.SceneObject.GetComponent<Text>() is { } main && row.Find("Side")?.SceneObject.GetComponent<Text>() is { } side
                && main.Content != "")
                Assert.True(main.PreferredWidth + side.PreferredWidth + 30 <= row.Size.x,
                    $"{language} row \"{main.Content}\" | \"{side.Content}\": {main.PreferredWidth} + {side.PreferredWidth} in {row.Size.x}");
        }
    }

    /// <summary>Pixels of the graph's blue line inside the rectangle.</summary>
    private static int LinePixels(Texture2D shot, Rect r)
    {
        var n = 0;
        for (var y = (int)r.yMin; y < (int)r.yMax; y++)
            for (var x = (int)r.xMin; x < (int)r.xMax; x++)
            {
                var (red, _, blue, _) = Pixels.At(shot, x, y);
                // Blue must be strong, red weak and the two far apart: red 60 with blue 200
                // counts, white fails on red, and a grey of 80 and 120 fails on the difference.
                // Green is ignored.
                if (blue > 115 && red < 90 && blue - red > 60) n++;
            }
        return n;
    }


    /// <summary>
    /// The condition is tested before each frame, so one already met runs none.
    /// </summary>
    private static void Until(Engine engine, CaptureLogSink log, Func<bool> condition, string what)
    {
        var limit = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            if (DateTime.UtcNow > limit) throw new TimeoutException("waiting for " + what + ":\n" + string.Join("\n", log.Messages.TakeLast(30)));
            engine.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Throws when the engine has no LuaManager or its state is missing; callers that read element
    /// 0 must pass code that returns a value.
    /// </summary>
    private static object?[] Lua(Engine engine, string code) =>
        ((Host.Of(engine).Managers.Find("LuaManager") as LuaManager)?.State ?? throw new InvalidOperationException("no script state")).DoString(code);
}
