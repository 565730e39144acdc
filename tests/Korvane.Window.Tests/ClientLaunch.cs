using Brenmark.Loop;
using Brenmark.Preferences;
using Korvane.App;
using Korvane.App.Startup;
using Korvane.DevServer.Update;
using Korvane.Pack;
using Korvane.Pack.Packing;
using Korvane.Pack.Templates;

namespace Korvane.Window.Tests;

/// <summary>The Go client started in a test's engine as a player's would be: its own settings file (with the game
/// server's port) and data folder under <paramref name="root"/>, the packed content and the test's update server.</summary>
internal static class ClientLaunch
{
    /// <summary>The repository's content folder (the Go client as it is written).</summary>
    public static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Korvane.sln"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("repository not found");
    }

    /// <summary>Packs the content into <paramref name="packaged"/> and serves it from an update server on a free port.</summary>
    public static async Task<UpdateServer> ServeContentAsync(string packaged)
    {
        new ContentPacker(PackComponents.Registry()).Pack(ContentFolder(), packaged);
        var update = new UpdateServer(new UpdateServerOptions { Port = 0, ContentDir = packaged }, TextWriter.Null);
        await update.StartAsync();
        return update;
    }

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
