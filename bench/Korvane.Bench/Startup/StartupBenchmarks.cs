using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Brenmark;
using Korvane.App;
using Korvane.DevServer.Update;
using Korvane.Pack;
using Korvane.Startup;

namespace Korvane.Bench.Startup;

/// <summary>
/// Start-up from StartGame to the scripts' "Game.OnInitOK", headless on the driven clock against the
/// development update server on loopback. Cold: an empty data folder, so the sample content plus
/// 500 extra files are extracted first; warm: the data folder is current. Frames is the number of
/// frames start-up took, which at 30 frames per second bounds a paced run from below.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class StartupBenchmarks
{
    public const int ExtraFiles = 500;

    private string _root = "";
    private UpdateServer? _server;
    private readonly CaptureLogSink _log = new();

    [Params(false, true)]
    public bool Cold { get; set; }

    /// <summary>Frames of the last run (written to the console after each run).</summary>
    public static int LastFrames { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("korvane-bench-").FullName;
        var packaged = Path.Combine(_root, "packaged");
        new ContentPacker(PackComponents.Registry()).Pack(ContentFolder(), packaged);
        var lines = File.ReadAllLines(Path.Combine(packaged, "files.txt")).ToList();
        for (var i = 0; i < ExtraFiles; i++)
        {
            var path = $"lua/Extra/File{i:000}.lua";
            var bytes = System.Text.Encoding.UTF8.GetBytes($"return {i}\n");
            Directory.CreateDirectory(Path.Combine(packaged, "lua", "Extra"));
            File.WriteAllBytes(Path.Combine(packaged, path), bytes);
            lines.Add(path + "|" + Convert.ToHexStringLower(MD5.HashData(bytes)));
        }
        File.WriteAllLines(Path.Combine(packaged, "files.txt"), lines);
        _server = new UpdateServer(new UpdateServerOptions { Port = 0, ContentDir = packaged }, TextWriter.Null);
        _server.StartAsync().GetAwaiter().GetResult();
        Log.SetSinks(_log);
        if (!Cold) RunOnce();
    }

    [IterationSetup]
    public void PrepareData()
    {
        if (!Cold) return;
        var data = Path.Combine(_root, "data");
        if (Directory.Exists(data)) Directory.Delete(data, true);
    }

    [Benchmark]
    public int StartGameToInitOK() => RunOnce();

    private int RunOnce()
    {
        _log.Clear();
        var engine = new Brenmark.Engine(new HeadlessBackend(1280, 720), new DrivenClock());
        try
        {
            AppRunner.Configure(engine, new AppOptions
            {
                Headless = true,
                ContentDir = Path.Combine(_root, "packaged"),
                DataDir = Path.Combine(_root, "data"),
                SettingsFile = Path.Combine(_root, "settings.json"),
                UpdateUrl = _server!.BaseUrl + "update/",
                WebUrl = _server.BaseUrl + "download/",
                CdnUrl = _server.BaseUrl + "cdn/",
            });
            EntryScene.Load(engine);
            engine.RunFrame();
            var start = engine.TimeState.FrameCount;
            AppFacade.Instance.StartUp();
            if (!engine.RunUntil(() => _log.Contains("Game.OnInitOK"), 100_000)) throw new InvalidOperationException("start-up did not finish");
            LastFrames = engine.TimeState.FrameCount - start;
            Console.WriteLine($"// start-up frames ({(Cold ? "cold" : "warm")}): {LastFrames}");
            return LastFrames;
        }
        finally
        {
            engine.Quit();
            engine.RunFrames(3);
            engine.Dispose();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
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
