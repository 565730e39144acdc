using Korvane.GameServer;
using Korvane.Integration.Tests.Support;
using Korvane.Utilities;
using Korvane.Utilities.Dialogs;

namespace Korvane.Integration.Tests.Content;

/// <summary>What the content does with calls it does not expect and with its own failures, and what it keeps.</summary>
[Collection(StartupCollection.Name)]
public sealed class ContentRobustnessTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korvane-content-robust-").FullName;
    private GameService _server = null!;

    public Task InitializeAsync()
    {
        _server = new GameService(new GameServerOptions { Port = 0, GameDb = Path.Combine(_folder, "games.db"), PingInterval = TimeSpan.FromHours(1) }, TextWriter.Null);
        _server.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_folder, true);
    }

    [Fact]
    public void Unknown_calls_bad_values_and_failing_screens_leave_the_client_working()
    {
        using var me = ContentClient.SignedIn(_server.Port, "稳健");
        int Lines(string text) => me.Launch.LogLines.Count(l => l.Contains(text, StringComparison.Ordinal));

        // a call this content does not know: one warning, however often it comes, and nothing else
        me.Lua("Network.OnSomethingNew(1, 'a') Network.OnSomethingNew(2) Network.OnSomethingNew()");
        Assert.Equal(1, Lines("the server call OnSomethingNew is not known here; ignored"));

        // known calls with values of the wrong kinds are taken apart safely
        me.Lua("Network.OnGameList(42) Network.OnPlayerList('x') Network.OnHistory(nil) Network.OnMove('a', {}, nil)");
        Assert.True(me.Exists("LobbyPanel"));

        // a screen whose building fails is taken down again, not left half-made; the next one opens
        me.Lua("realBuild = SettingsPanel.Build; SettingsPanel.Build = function(obj) Ui.Find(obj, 'Box/NoSuchThing') end");
        me.Click("LobbyPanel/TopBar/SettingsBtn");
        me.RunUntilLogged("building SettingsPanel failed");
        me.RunFrames(2);
        Assert.False(me.Exists("SettingsPanel"));
        Assert.Equal(1, Lines("building SettingsPanel failed"));
        me.Lua("SettingsPanel.Build = realBuild");
        me.Click("LobbyPanel/TopBar/SettingsBtn");
        me.RunUntil(() => me.Exists("SettingsPanel"), "the settings");

        // settings: switched off here, read back from the store the sound manager reads
        me.Click("SettingsPanel/Box/MusicToggle");
        me.Click("SettingsPanel/Box/CoordsToggle");
        Assert.Equal(0, me.Lua<int>("Brenmark.Settings.GetInt('Korvane_BackSound', 1)"));
        Assert.Equal(1, me.Lua<int>("Brenmark.Settings.GetInt('Korvane_SoundEffect', 1)"));
        Assert.False(me.Lua<bool>("Prefs.Coords()"));
        me.PressKey(Brenmark.Inputs.KeyCode.Escape);
        me.RunFrames(2);
        Assert.False(me.Exists("SettingsPanel"));

        // the lobby still answers: the list of players shows the signed-in name
        me.Click("LobbyPanel/TopBar/RefreshBtn");
        me.RunUntil(() => me.Lua<string>("LobbyPanel.players.data[1] and LobbyPanel.players.data[1][1] or ''") == "稳健", "the player list");
        Assert.Equal("稳健", me.Lua<string>(
            "LobbyPanel.obj.Transform:Find('Body/PlayerList/View/Content/Item0/Main').SceneObject:GetComponent('Text').Content"));

        // the next launch keeps the settings and fills in the remembered login (the password from the protected store)
        me.Relaunch();
        Assert.False(me.Lua<bool>("Prefs.Coords()"));
        Assert.Equal(0, me.Lua<int>("Brenmark.Settings.GetInt('Korvane_BackSound', 1)"));
        Assert.Equal("稳健", me.Lua<string>("LoginPanel.name.Text"));
        Assert.Equal("", me.Lua<string>("LoginPanel.password.Text"));   // a guest has no password to keep
    }

    [Fact]
    public void The_new_game_box_cancels_back_to_what_it_opened_with_and_a_handicap_brings_its_komi()
    {
        using var me = ContentClient.SignedIn(_server.Port, "开局");
        string Value(string row) => me.Lua<string>($"NewGamePanel.obj.Transform:Find('Box/{row}Row/{row}Value').SceneObject:GetComponent('Text').Content");
        void Open()
        {
            me.Click("LobbyPanel/Body/ComputerBtn");
            me.RunUntil(() => me.Exists("NewGamePanel"), "the new-game box");
        }

        Open();
        Assert.Equal("5 级", Value("Level"));
        Assert.Equal("7.5 目", Value("Komi"));
        // a handicap sets the komi to half a point; back to none, the even komi returns
        me.Click("NewGamePanel/Box/HandicapRow/HandicapNext");
        Assert.Equal("2 子", Value("Handicap"));
        Assert.Equal("0.5 目", Value("Komi"));
        me.Click("NewGamePanel/Box/KomiRow/KomiNext");                   // the player may change it
        Assert.Equal("1 目", Value("Komi"));
        me.Click("NewGamePanel/Box/HandicapRow/HandicapPrev");
        Assert.Equal("1 目", Value("Komi"));
        foreach (var _ in Enumerable.Range(0, 2)) me.Click("NewGamePanel/Box/KomiRow/KomiPrev");
        Assert.Equal("不贴", Value("Komi"));                               // 0, where the arrow stops
        Assert.False(me.Find("NewGamePanel/Box/KomiRow/KomiPrev").GetComponent<Brenmark.UI.Button>()!.Interactable);
        foreach (var _ in Enumerable.Range(0, 11)) me.Click("NewGamePanel/Box/KomiRow/KomiNext");
        Assert.Equal("5.5 目", Value("Komi"));                              // by halves: 0.5 ... 5.5, 6.5, 7.5 on the way
        me.Click("NewGamePanel/Box/LevelRow/LevelNext");
        Assert.Equal("8 级", Value("Level"));

        // Cancel (and Esc) put back what the box opened with, also for the next launch
        me.Click("NewGamePanel/Box/CancelBtn");
        me.RunFrames(2);
        Open();
        Assert.Equal("5 级", Value("Level"));
        Assert.Equal("7.5 目", Value("Komi"));
        Assert.Equal("不让子", Value("Handicap"));
        me.Click("NewGamePanel/Box/LevelRow/LevelNext");
        me.PressKey(Brenmark.Inputs.KeyCode.Escape);
        me.RunFrames(2);
        Assert.False(me.Exists("NewGamePanel"));
        Assert.Equal("5", me.Lua<string>("Brenmark.Settings.GetString('Korvane_NewGame_computer_Level', '')"));
        Open();
        Assert.Equal("5 级", Value("Level"));
    }

    /// <summary>A save dialog the player keeps open for a while, then cancels.</summary>
    private sealed class DialogLeftOpen(TimeSpan open) : IFileDialogRunner
    {
        public bool Show(FileDlg dlg)
        {
            Thread.Sleep(open);
            return false;
        }
    }

    [Fact]
    public void The_link_outlasts_a_save_dialog_left_open_and_a_lost_link_comes_back_with_the_name_in_the_header()
    {
        // PINGs every second: a client whose frames stop for two of them is dropped
        var options = new GameServerOptions { Port = 0, GameDb = Path.Combine(_folder, "pings.db"), PingInterval = TimeSpan.FromSeconds(1) };
        var server = new GameService(options, TextWriter.Null);
        server.Start();
        options.Port = server.Port;
        try
        {
            using var me = ContentClient.SignedIn(server.Port, "久留");
            me.Lua("ReviewPanel.Open('(;GM[1]SZ[9]PB[甲]PW[乙];B[cc];W[dd])', {})");
            me.RunUntilTrue("ReviewPanel.IsOpen()", "the review");
            var lostBefore = me.Launch.LogLines.Count(l => l.Contains("Network lost", StringComparison.Ordinal));
            Util.DialogRunner = new DialogLeftOpen(TimeSpan.FromSeconds(4));
            me.PressCtrl(Brenmark.Inputs.KeyCode.S);
            me.RunUntil(() => me.Lua<string>("ReviewPanel.notice.text.Content") == "已取消保存", "the cancelled dialog");
            me.RunFrames(5);
            Assert.Equal("online", me.Lua<string>("Client.state"));
            Assert.Equal(lostBefore, me.Launch.LogLines.Count(l => l.Contains("Network lost", StringComparison.Ordinal)));

            // the lobby built while the link is down says so; once back it names the player again
            me.Click("ReviewPanel/Side/CloseBtn");
            me.RunUntilTrue("LobbyPanel.IsOpen()", "the lobby");
            ContentClient.Off(() => server.DisposeAsync().AsTask());
            me.RunUntil(() => me.Lua<string>("Client.state") != "online", "the lost link");
            me.Lua("LobbyPanel.Close() LobbyPanel.Show()");
            me.RunUntilTrue("LobbyPanel.IsOpen()", "the lobby offline");
            Assert.Equal("棋手：久留（重新连接中…）", me.Lua<string>("LobbyPanel.userLabel.Content"));
            server = new GameService(options, TextWriter.Null);
            server.Start();
            me.RunUntil(() => me.Lua<string>("Client.state") == "online", "the return");
            me.RunFrames(2);
            Assert.Equal("棋手：久留", me.Lua<string>("LobbyPanel.userLabel.Content"));
        }
        finally
        {
            Util.DialogRunner = null;
            ContentClient.Off(() => server.DisposeAsync().AsTask());
        }
    }

    [Fact]
    public void Remember_me_keeps_the_login_for_the_next_launch_and_unticked_forgets_it()
    {
        using var me = ContentClient.SignedIn(_server.Port, "记得我", "密码123");
        me.Relaunch();
        Assert.Equal("记得我", me.Lua<string>("LoginPanel.name.Text"));
        Assert.Equal("密码123", me.Lua<string>("LoginPanel.password.Text"));
        Assert.True(me.Lua<bool>("LoginPanel.remember.IsOn"));
        Assert.DoesNotContain("密码123", File.ReadAllText(Path.Combine(me.Folder, "settings", "settings.json")));

        // a wrong password is refused in words, and the line above it no longer says it is signing in
        me.RunUntil(() => me.Lua<string>("Client.state") == "linked" && me.Lua<bool>("Client.welcome ~= nil"), "the link and the welcome");
        me.Lua("LoginPanel.password.Text = '不对'");
        me.Click("LoginPanel/Card/LoginBtn");
        me.RunUntil(() => me.Lua<string>("LoginPanel.reason.Content") == "密码错误", "the refusal");
        Assert.DoesNotContain("正在登录", me.Lua<string>("LoginPanel.status.Content"));

        // signed in again with the box unticked: the next launch knows the name only
        me.Lua("LoginPanel.password.Text = '密码123'");
        me.Lua("LoginPanel.remember.IsOn = false");
        me.RunUntil(() => me.Lua<string>("Client.state") == "linked", "the link");
        me.Click("LoginPanel/Card/LoginBtn");
        me.RunUntilTrue("LobbyPanel.IsOpen()", "the lobby");
        me.Relaunch();
        Assert.Equal("记得我", me.Lua<string>("LoginPanel.name.Text"));
        Assert.Equal("", me.Lua<string>("LoginPanel.password.Text"));
    }
}
