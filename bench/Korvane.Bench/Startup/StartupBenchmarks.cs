using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Preferences;
using Brenmark.Scenes;
using Brenmark.Timing;
using Korvane.App;
using Korvane.App.Startup;
using Korvane.DevServer.Update;
using Korvane.Pack;
using Korvane.Pack.Packing;
using Korvane.Pack.Templates;
using Korvane.Startup;

namespace Korvane.Bench.Startup;

/// <summary>
/// Start-up headless on the driven clock against the development update server on loopback. Cold: an
/// empty data folder, so the sample content plus 500 extra files are extracted first; warm: the data
/// folder is current. Three lines, so the work is seen apart from the waits the start-up keeps on purpose:
/// StartDelay is the entry scene's two-second delay before StartGame; FilePacing is the one frame per file
/// (per ten files while extracting) that extraction and updates spend, as frames and as seconds at 30
/// frames per second; StartGameToInitOK is the rest, from StartGame to the scripts' "Game.OnInitOK".
/// The Frames column counts the frames of the last run (for the whole start-up, also those that pass on
/// the driven clock while downloads and copies take real time); Paced is what the delay's and the
/// pacing's frames take at 30 frames per second, the least a real run spends on them. Run in process
/// (--inProcess) for the two columns; the console lines give the same figures either way.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
[Config(typeof(StartupColumns))]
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

    /// <summary>The entry scene until Main's delayed StartGame starts the application.</summary>
    [Benchmark]
    public int StartDelay()
    {
        _log.Clear();
        var engine = new Brenmark.Loop.Engine(new HeadlessBackend(1280, 720), new DrivenClock());
        try
        {
            AppRunner.Configure(engine, Options());
            EntryScene.Load(engine);
            var start = engine.TimeState.FrameCount;
            if (!engine.RunUntil(() => _log.Contains("ResourceManagerList Start"), 10_000)) throw new InvalidOperationException("StartGame never ran");
            return Record(nameof(StartDelay), engine.TimeState.FrameCount - start);
        }
        finally
        {
            engine.Quit();
            engine.RunFrames(3);
            engine.Dispose();
        }
    }

    /// <summary>
    /// The frames the per-file pacing of the last start-up asked for: one per downloaded file, one per ten
    /// extracted files (a routine of the extraction yields after every tenth copy).
    /// </summary>
    [Benchmark]
    public int FilePacing()
    {
        RunOnce();
        return Record(nameof(FilePacing), _pacingFrames);
    }

    private int _pacingFrames;

    private static readonly Dictionary<string, int> s_frames = [];

    private int Record(string method, int frames)
    {
        lock (s_frames) s_frames[StartupColumns.Key(method, Cold)] = frames;
        Console.WriteLine($"// {method} ({(Cold ? "cold" : "warm")}): {frames} frames, {frames / 30.0:F2} s at 30 frames per second");
        return frames;
    }

    internal static bool TryFrames(string key, out int frames)
    {
        lock (s_frames) return s_frames.TryGetValue(key, out frames);
    }

    private AppOptions Options() => new()
    {
        Headless = true,
        ContentDir = Path.Combine(_root, "packaged"),
        DataDir = Path.Combine(_root, "data"),
        SettingsFile = Path.Combine(_root, "settings.json"),
        UpdateUrl = _server!.BaseUrl + "update/",
        WebUrl = _server.BaseUrl + "download/",
        CdnUrl = _server.BaseUrl + "cdn/",
    };

    private int RunOnce()
    {
        _log.Clear();
        var engine = new Brenmark.Loop.Engine(new HeadlessBackend(1280, 720), new DrivenClock());
        try
        {
            AppRunner.Configure(engine, Options());
            EntryScene.Load(engine);
            engine.RunFrame();
            var start = engine.TimeState.FrameCount;
            AppFacade.Instance.StartUp();
            if (!engine.RunUntil(() => _log.Contains("Game.OnInitOK"), 100_000)) throw new InvalidOperationException("start-up did not finish");
            LastFrames = engine.TimeState.FrameCount - start;
            var extracted = SceneObject.Find("GameManager")?.GetComponent<Korvane.Delivery.GameManager>()?.DoneCount ?? 0;
            var downloaded = _log.Messages.Count(m => m.Contains("?v=", StringComparison.Ordinal));
            _pacingFrames = (extracted + 9) / 10 + downloaded;
            return Record(nameof(StartGameToInitOK), LastFrames);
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
