/*
 * Runs the client's start-up from an update server to the login panel and judges it by a
 * screenshot. InitializeAsync starts the server on the packaged content; the test then points
 * AppRunner at it, loads the entry scene and runs frames until the log reports the panel.
 * Packages, data and settings share one temporary directory, which is deleted afterwards.
 */
using Brenmark.Assets;
using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Preferences;
using Brenmark.Scenes;
using Korvane.App;
using Korvane.App.Startup;
using Korvane.Delivery;
using Korvane.DevServer.Update;
using Korvane.Pack;
using Korvane.Pack.Packing;
using Korvane.Pack.Templates;

namespace Korvane.Window.Tests;

/// <summary>The whole start-up in the real window, against the development update server: the login panel is on screen.</summary>
[Collection("window")]
public sealed class StartupWindowTests(WindowFixture fixture) : IAsyncLifetime
{
    private readonly string _root = Directory.CreateTempSubdirectory("korvane-window-start-").FullName;
    private UpdateServer? _server;

    private string Packaged => Path.Combine(_root, "packaged");

    public async Task InitializeAsync()
    {
        _server = await ClientLaunch.ServeContentAsync(Packaged);
    }

    public async Task DisposeAsync()
    {
        // The server goes first, as it serves from the directory deleted next.
        if (_server is not null) await _server.DisposeAsync();
        Directory.Delete(_root, true);
    }

    [Fact]
    public void After_start_up_the_window_shows_the_login_panel()
    {
        var log = new CaptureLogSink();
        var shot = fixture.Run(_ =>
        {
            // Added before the engine exists, since the wait below depends on catching a log line.
            Log.AddSink(log);
            var engine = fixture.NewEngine();
            try
            {
                AppRunner.Configure(engine, new AppOptions
                {
                    ContentDir = Packaged,
                    DataDir = Path.Combine(_root, "data"),
                    SettingsFile = Path.Combine(_root, "settings.json"),
                    UpdateUrl = _server!.BaseUrl + "update/",
                    WebUrl = _server.BaseUrl + "download/",
                    CdnUrl = _server.BaseUrl + "cdn/",
                });
                EntryScene.Load(engine);
                // When the wait fails, the captured log becomes the message and shows how far the
                // start-up got.
                Assert.True(engine.RunUntil(() => log.Contains("LoginPanel shown"), 20_000), string.Join("\n", log.Messages));
                engine.RunFrames(3);
                return engine.Backend.ReadScreen()!;
            }
            finally
            {
                // The frames after Quit let the client close down before Dispose, and the sink
                // goes last so that it still hears them.
                engine.Quit();
                engine.RunFrames(3);
                engine.Dispose();
                Log.RemoveSink(log);
            }
        });

        // design 1920 x 1080 on a 640 x 360 window: a third. The sign-in button (centre 1440, 360) is blue
        // beside its label; the board picture (centre 500, 540) is wood-coloured; the loading window is gone.
        Assert.True(Mostly(shot, 416, 115, p => p.B > p.R + 60 && p.B > p.G), "login button");
        Assert.True(Mostly(shot, 70, 250, p => p.R > 150 && p.R > p.B + 40), "board");
        Assert.Null(SceneObjectNamed(GameManager.LoadingWindowName));
    }

    private static SceneObject? SceneObjectNamed(string name) => Engine.Current is null ? null : SceneObject.Find(name);

    /// <summary>Whether most pixels of a 12 x 12 square (bottom-left origin) pass the test.</summary>
    private static bool Mostly(Texture2D shot, int x0, int y0, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        var passed = 0;
        for (var y = y0; y < y0 + 12; y++)
            for (var x = x0; x < x0 + 12; x++)
                if (test(Pixels.At(shot, x, y))) passed++;
        // More than 96 of the 144 pixels have to pass, so a few from an edge or a line do no harm.
        return passed > 12 * 12 * 2 / 3;
    }

}
