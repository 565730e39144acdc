using Brenmark.Loop;
using Brenmark.Preferences;
using Korvane.App;
using Korvane.App.Startup;
using Korvane.DevServer.Update;

namespace Korvane.Window.Tests;

/// <summary>The Go client started in a test's engine as a player's would be: its own settings file (with the game
/// server's port) and data folder under <paramref name="root"/>, the packed content and the test's update server.</summary>
internal static class ClientLaunch
{
    public static void Start(Engine engine, string root, string packaged, int gamePort, UpdateServer update, string suffix = "")
    {
        var settings = Path.Combine(root, "settings" + suffix + ".json");
        var store = new SettingsStore(settings);
        store.SetInt("Korvane_GamePort", gamePort);
        // the texts the tests read are the Chinese ones, whatever the machine's locale says
        if (!store.HasKey("Korvane_Language")) store.SetString("Korvane_Language", "zh");
        AppRunner.Configure(engine, new AppOptions
        {
            ContentDir = packaged,
            DataDir = Path.Combine(root, "data" + suffix),
            SettingsFile = settings,
            UpdateUrl = update.BaseUrl + "update/",
            WebUrl = update.BaseUrl + "download/",
            CdnUrl = update.BaseUrl + "cdn/",
        });
        EntryScene.Load(engine);
    }
}
