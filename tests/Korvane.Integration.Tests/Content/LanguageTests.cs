/*
 * Opens a review, a dialog and the settings in one client, switches the language by clicking the
 * toggles and compares the words on screen before and after each switch. InitializeAsync starts a
 * GameService of its own for the test on a temporary folder, and the client signs in through the
 * port that service was given. Texts are read by scene path, so a renamed object in a panel breaks
 * the test as surely as a wrong word does. The test ends with a relaunch in English.
 */
using Korvane.GameServer;
using Korvane.Integration.Tests.Support;
using static Korvane.Integration.Tests.Content.ContentClient;

namespace Korvane.Integration.Tests.Content;

/// <summary>
/// The language chosen in the settings: the open screens show it at once (the template's texts, the texts a
/// panel makes from its state, the default button of a dialog), it is kept, and the next launch starts in it.
/// </summary>
[Collection(StartupCollection.Name)]
public sealed class LanguageTests : IAsyncLifetime
{
    /// <summary>
    /// Two stones and then an empty B[], which is a pass: hence move 3 of 3 with Black passing.
    /// RE[W+3.5] feeds the result line.
    /// </summary>
    private const string Record = "(;GM[1]FF[4]SZ[9]KM[6.5]PB[Ann]PW[Bo]RE[W+3.5]RU[Chinese];B[ee];W[cc];B[])";

    private readonly string _folder = Directory.CreateTempSubdirectory("korvane-language-").FullName;
    private GameService _server = null!;

    public Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so _server.Port is read only after Start.
        _server = new GameService(new GameServerOptions { Port = 0, GameDb = Path.Combine(_folder, "games.db"), PingInterval = TimeSpan.FromHours(1) }, TextWriter.Null);
        _server.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The server goes first because games.db lies in the folder being deleted.
        await _server.DisposeAsync();
        Directory.Delete(_folder, true);
    }

    [Fact]
    public void The_chosen_language_shows_at_once_on_every_open_screen_and_stays_for_the_next_launch()
    {
        using var me = SignedIn(_server.Port, "Lang");
        me.Lua($"ReviewPanel.Open({Quote(Record)}, {{}})");
        me.RunUntilTrue("ReviewPanel.IsOpen()", "the review");
        me.Lua("DialogPanel.Tell('x', 'y')");
        me.RunUntilTrue("DialogPanel.IsOpen()", "the dialog");
        // Cuts the path at its first slash: "ReviewPanel/Side/MoveLabel" finds the object
        // ReviewPanel, then "Side/MoveLabel" under it. A path without a slash throws.
        string Text(string path) => me.Lua<string>($"Ui.Text(Brenmark.SceneObject.Find('{path[..path.IndexOf('/')]}'), '{path[(path.IndexOf('/') + 1)..]}').Content");
        Assert.Equal("第 3 手 / 共 3 手（黑方停一手）", Text("ReviewPanel/Side/MoveLabel"));
        Assert.Equal("知道了", Text("DialogPanel/Box/OkBtn/Label"));
        me.Lua("DialogPanel.Answer(true)");

        me.Lua("SettingsPanel.Open()");
        me.RunUntilTrue("SettingsPanel.IsOpen()", "the settings");
        me.PointerClick("SettingsPanel/Box/LanguageRow/EnToggle");
        // This dialog is opened after the switch, while the review and the settings were already
        // open during it.
        me.Lua("DialogPanel.Tell('x', 'y')");
        me.RunUntilTrue("DialogPanel.IsOpen()", "the dialog");
        var english = new Dictionary<string, string>
        {
            ["SettingsPanel/Box/Title"] = "Settings",
            ["SettingsPanel/Box/CloseBtn/Label"] = "Done",
            ["ReviewPanel/Side/SaveBtn/Label"] = "Save",
            ["ReviewPanel/Side/MoveLabel"] = "Move 3 of 3 (Black passed)",
            ["ReviewPanel/Side/Result"] = "Result: White wins by 3.5",
            ["ReviewPanel/Side/Players"] = "B Ann  vs  W Bo",
            ["DialogPanel/Box/OkBtn/Label"] = "OK",
        };
        foreach (var (path, words) in english) Assert.Equal(words, Text(path));
        Assert.True(me.Lua<bool>("SettingsPanel.languages.en.IsOn and not SettingsPanel.languages.zh.IsOn"), "the ticks follow the choice");
        me.Lua("DialogPanel.Answer(true)");

        // and back, with the same screens open
        me.PointerClick("SettingsPanel/Box/LanguageRow/ZhToggle");
        Assert.Equal("设置", Text("SettingsPanel/Box/Title"));
        Assert.Equal("保存棋谱", Text("ReviewPanel/Side/SaveBtn/Label"));
        Assert.Equal("结果：白胜 3.5 子", Text("ReviewPanel/Side/Result"));
        // a click on the language in use leaves it chosen
        me.PointerClick("SettingsPanel/Box/LanguageRow/ZhToggle");
        Assert.True(me.Lua<bool>("SettingsPanel.languages.zh.IsOn and Texts.Language() == 'zh'"), "the language in use stays ticked");

        me.PointerClick("SettingsPanel/Box/LanguageRow/EnToggle");
        // English was chosen again just before, so "en" after the relaunch has to come from the
        // stored choice.
        me.Relaunch();
        Assert.Equal("en", me.Lua<string>("Texts.Language()"));
        Assert.Equal("Sign in", Text("LoginPanel/Card/LoginBtn/Label"));
    }
}
