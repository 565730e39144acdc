using BenchmarkDotNet.Attributes;
using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Preferences;
using Brenmark.Scenes;
using Brenmark.Timing;
using Korvane.App;
using Korvane.App.Startup;
using Korvane.DevServer.Update;
using Korvane.Framework;
using Korvane.Pack;
using Korvane.Pack.Packing;
using Korvane.Pack.Templates;
using Korvane.Script;
using Korvane.Startup;

namespace Korvane.Bench.Content;

/// <summary>
/// One frame of the sample client's game screen, headless at 1920 × 1080: the real content started
/// against the development update server, a 19-line game opened with every point holding a stone, the
/// last-move and ko marks and the ghost stone shown, and both clocks set with black's running (main
/// time, then byo-yomi). Each operation is one whole engine frame: input, the scripts' per-frame step,
/// behaviours, UI layout and the draw list handed to the backend (which keeps no copy of it).
/// </summary>
[MemoryDiagnoser]
public class GamePanelFrameBench
{
    private const int Frames = 300;
    private string _root = "";
    private UpdateServer? _server;
    private Brenmark.Loop.Engine _engine = null!;
    private UnrecordedBackend _backend = null!;
    private readonly CaptureLogSink _log = new();

    /// <summary>Whether the content's per-frame step runs (off: what the engine alone costs for the same screen).</summary>
    [Params(true, false)]
    public bool ScriptStep { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("korvane-bench-game-").FullName;
        var packaged = Path.Combine(_root, "packaged");
        new ContentPacker(PackComponents.Registry()).Pack(ContentFolder(), packaged);
        _server = new UpdateServer(new UpdateServerOptions { Port = 0, ContentDir = packaged }, TextWriter.Null);
        _server.StartAsync().GetAwaiter().GetResult();
        Log.SetSinks(_log);
        _backend = new UnrecordedBackend(new HeadlessBackend(1920, 1080));
        _engine = new Brenmark.Loop.Engine(_backend, new DrivenClock());
        AppRunner.Configure(_engine, new AppOptions
        {
            Headless = true,
            ContentDir = packaged,
            DataDir = Path.Combine(_root, "data"),
            SettingsFile = Path.Combine(_root, "settings.json"),
            UpdateUrl = _server.BaseUrl + "update/",
            WebUrl = _server.BaseUrl + "download/",
            CdnUrl = _server.BaseUrl + "cdn/",
        });
        EntryScene.Load(_engine);
        Until("LoginPanel shown");
        Lua("""
            Client.user, Client.state = '甲', 'online'
            GamePanel.Open({ id = 1, state = 'playing', size = 19, komi = 7.5, handicap = 0, black = '甲', white = '乙',
              main = 3600, byo = 30, periods = 3, moves = {}, seconds = { 3000, 600 }, periodsLeft = { 3, 3 }, toMove = 1 })
            """);
        Until("GamePanel shown");
        Lua("""
            local view = GamePanel.view
            for c = 0, 18 do for r = 0, 18 do view:SetStone(c, r, (c * 7 + r * 3) % 2 + 1) end end
            view:MarkLast(3, 15)
            view:MarkKo({ 4, 4 })
            view:Ghost(9, 9, 1)
            GamePanel.game.clock:Run(1, Time.time)
            """);
        _engine.RunFrames(600);
        if (!ScriptStep) Lua("Frame.Update:Remove(Game.Update)");
        var stones = 0;
        var root = SceneObject.Find("GamePanel")!.Transform.Find("Board/Stones")!;
        for (var i = 0; i < root.ChildCount; i++) if (root.GetChild(i).SceneObject.ActiveSelf) stones++;
        Console.WriteLine($"// stones on the board: {stones}; draw items per frame: {_backend.LastItems}; black's clock: {Lua("return GamePanel.ui[1].clock.Content")[0]} {Lua("return GamePanel.ui[1].periods.Content")[0]}");
    }

    /// <summary>Frames until the text is logged; the update server answers in real time, so each frame gives it a moment.</summary>
    private void Until(string text)
    {
        var limit = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!_log.Contains(text))
        {
            if (DateTime.UtcNow > limit)
                throw new InvalidOperationException("never logged " + text + ":\n" + string.Join("\n", _log.Messages));
            _engine.RunFrame();
            Thread.Sleep(1);
        }
    }

    private object?[] Lua(string code) =>
        ((Host.Of(_engine).Managers.Find("LuaManager") as LuaManager)?.State ?? throw new InvalidOperationException("no script state")).DoString(code);

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Frame()
    {
        for (var i = 0; i < Frames; i++) _engine.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Quit();
        _engine.RunFrames(3);
        _engine.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_root, true);
    }

    private static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Korvane.sln"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("repository not found");
    }
}
