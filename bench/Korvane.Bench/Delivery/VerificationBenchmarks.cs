using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Preferences;
using Brenmark.Timing;
using Korvane.App;
using Korvane.App.Startup;
using Korvane.Delivery;
using Korvane.DevServer.Update;
using Korvane.Framework;
using Korvane.Pack;
using Korvane.Pack.Packing;
using Korvane.Pack.Templates;
using Korvane.Startup;

namespace Korvane.Bench.Delivery;

/// <summary>
/// What checking the content costs: a cold extraction (start-up until the success mark is stored) and an
/// update (start-up until the bundles are open) of the sample content plus 2,000 files, headless on the
/// driven clock against the development server on loopback. Verified: the manifests carry SHA-256s and a
/// signature by a key the client trusts, so every copied and downloaded file is hashed and the manifests'
/// signatures are checked. Plain: the same content with "path|md5" lines and no key, which the host takes
/// unchecked. Both go through the same staging and journal, so the difference is the verification alone.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 7, invocationCount: 1)]
public class VerificationBenchmarks
{
    public const int Files = 2000;

    private string _root = "";
    private UpdateServer? _server;
    private ECDsa? _key;
    // one sink for every instance: the plain and the verified runs of a comparison take turns
    private static readonly CaptureLogSink _log = new();

    [Params("extraction", "update")]
    public string Work { get; set; } = "extraction";

    [Params(false, true)]
    public bool Verified { get; set; }

    private string Packaged => Path.Combine(_root, "packaged");
    private string Data => Path.Combine(_root, "data");
    private string Settings => Path.Combine(_root, "settings", "settings.json");
    private string PublicKey => Path.Combine(_root, "team.pub");

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("korvane-verify-bench-").FullName;
        _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        File.WriteAllText(PublicKey, _key.ExportSubjectPublicKeyInfoPem());
        new ContentPacker(PackComponents.Registry()).Pack(ContentFolder(), Packaged);
        AddFiles(Packaged, "1");
        var server = Path.Combine(_root, "server");
        CopyTree(Packaged, server);
        if (Work == "update")
        {
            AddFiles(server, "2");
            File.WriteAllText(Path.Combine(server, "package.txt"), "2\n");
            WriteManifest(server);
        }
        _server = new UpdateServer(new UpdateServerOptions { Port = 0, ContentDir = server }, TextWriter.Null);
        _server.StartAsync().GetAwaiter().GetResult();
        Log.SetSinks(_log);
        if (Work == "update")
        {
            // the installed state every update starts from
            Directory.CreateDirectory(Path.GetDirectoryName(Settings)!);
            Run(() => _log.Contains("Game.OnInitOK"), stopAtUpdate: true);
            CopyTree(Data, Data + ".v1");
            File.Copy(Settings, Settings + ".v1", overwrite: true);
        }
    }

    [IterationSetup]
    public void Reset()
    {
        if (Directory.Exists(Data)) Directory.Delete(Data, true);
        if (Work == "update")
        {
            CopyTree(Data + ".v1", Data);
            File.Copy(Settings + ".v1", Settings, overwrite: true);
        }
        else if (File.Exists(Settings)) File.Delete(Settings);
    }

    [Benchmark]
    public int StartUpThroughTheWork() => Work == "extraction"
        ? Run(() => Brenmark.Preferences.Settings.GetString(GameManager.ExtractKey) == GameManager.ExtractDone, stopAtUpdate: false)
        : Run(() => _log.Contains("Initialize App OK!!!"), stopAtUpdate: false);

    private int Run(Func<bool> done, bool stopAtUpdate)
    {
        _log.Clear();
        var engine = new Brenmark.Loop.Engine(new HeadlessBackend(1280, 720), new DrivenClock());
        try
        {
            AppRunner.Configure(engine, new AppOptions
            {
                Headless = true,
                ContentDir = Packaged,
                DataDir = Data,
                SettingsFile = Settings,
                // the installed state is made without updating to the server's package
                UpdateUrl = _server!.BaseUrl + (stopAtUpdate ? "no-such-update/" : "update/"),
                WebUrl = _server.BaseUrl + "download/",
                CdnUrl = _server.BaseUrl + "cdn/",
                TrustKeys = Verified ? [PublicKey] : [],
            });
            EntryScene.Load(engine);
            engine.RunFrame();
            var start = engine.TimeState.FrameCount;
            AppFacade.Instance.StartUp();
            var finished = stopAtUpdate
                ? engine.RunUntil(() => _log.Contains("访问网络失败") || File.Exists(Path.Combine(Data, "files.txt")) && Brenmark.Preferences.Settings.GetString(GameManager.ExtractKey) == GameManager.ExtractDone, 100_000)
                : engine.RunUntil(done, 1_000_000);
            if (!finished) throw new InvalidOperationException(Work + " did not finish:\n" + string.Join("\n", _log.Messages.TakeLast(20)));
            if (_log.Messages.Any(m => m.Contains("refused", StringComparison.Ordinal) || m.Contains("failed", StringComparison.Ordinal)))
                throw new InvalidOperationException(string.Join("\n", _log.Messages));
            return engine.TimeState.FrameCount - start;
        }
        finally
        {
            engine.Quit();
            engine.RunFrames(3);
            engine.Dispose();
        }
    }

    // Lua-sized files of a few hundred bytes to a few kilobytes
    private void AddFiles(string tree, string version)
    {
        Directory.CreateDirectory(Path.Combine(tree, "lua", "Extra"));
        for (var i = 0; i < Files; i++)
            File.WriteAllText(Path.Combine(tree, "lua", "Extra", $"File{i:0000}.lua"),
                $"-- version {version}\nreturn {{ index = {i}, text = \"{new string('x', 200 + i * 37 % 4000)}\" }}\n");
        WriteManifest(tree);
    }

    // the verified tree has "path|md5|sha256" and a signature; the plain one "path|md5" and none
    private void WriteManifest(string tree)
    {
        var text = new StringBuilder();
        foreach (var file in Directory.GetFiles(tree, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var path = Path.GetRelativePath(tree, file).Replace('\\', '/');
            if (path is "files.txt" or ManifestSignature.FileName) continue;
            var bytes = File.ReadAllBytes(file);
            text.Append(path).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(bytes)));
            if (Verified) text.Append('|').Append(Convert.ToHexStringLower(SHA256.HashData(bytes)));
            text.Append('\n');
        }
        var manifest = Encoding.UTF8.GetBytes(text.ToString());
        File.WriteAllBytes(Path.Combine(tree, "files.txt"), manifest);
        var signature = Path.Combine(tree, ManifestSignature.FileName);
        if (Verified) File.WriteAllText(signature, ManifestSignature.Sign(manifest, [_key!]));
        else if (File.Exists(signature)) File.Delete(signature);
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _key?.Dispose();
        Directory.Delete(_root, true);
    }

    private static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Korvane.sln"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("repository not found");
    }
}
