using Brenmark.Preferences;
using Korvane.App;
using Korvane.App.Startup;
using Korvane.DevServer.Update;

namespace Korvane.Integration.Tests.Support;

/// <summary>
/// One installation of the app in a temporary folder: its packaged content, its engine data path and
/// settings file, which persist across the launches a test makes; plus the development update server
/// the launches talk to.
/// </summary>
internal sealed class Device : IAsyncDisposable
{
    private readonly string _engineDataName;

    /// <param name="engineDataName">the engine data path's folder name; "korvane_Data" has the host choose the data folder beside it</param>
    public Device(string engineDataName = "data")
    {
        _engineDataName = engineDataName;
        Root = Directory.CreateTempSubdirectory("korvane-device-").FullName;
        Packaged = PackedContent.CopyTo(Path.Combine(Root, "packaged"));
        Server = new ServerTree(PackedContent.CopyTo(Path.Combine(Root, "server")));
    }

    public string Root { get; }

    /// <summary>The packaged content folder of the installation.</summary>
    public string Packaged { get; }

    /// <summary>The engine's application data path; the data folder is this folder itself unless the host names it.</summary>
    public string EngineData => Path.Combine(Root, _engineDataName);

    public string DataFolder => EngineData.Replace("korvane_Data", "korvane", StringComparison.Ordinal) + "/";

    public string SettingsFile => Path.Combine(Root, "settings", "settings.json");

    public ServerTree Server { get; }

    /// <summary>Public key files the launches trust (--trust-key).</summary>
    public List<string> TrustKeys { get; } = [];

    /// <summary>A new P-256 key whose public half is written into the device folder, for the launches to trust.</summary>
    public (System.Security.Cryptography.ECDsa Key, string PublicFile) NewKey(string name)
    {
        var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        var file = Path.Combine(Root, name + ".pub");
        File.WriteAllText(file, key.ExportSubjectPublicKeyInfoPem());
        return (key, file);
    }

    public UpdateServerOptions ServerOptions { get; } = new() { Port = 0 };

    public StringWriter ServerLog { get; } = new();

    private UpdateServer? _server;

    public string ServerUrl => _server?.BaseUrl ?? throw new InvalidOperationException("server not started");

    /// <summary>Lines of the server's request log.</summary>
    public string[] Requests => ServerLog.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
        .Where(l => l.StartsWith("GET ", StringComparison.Ordinal)).ToArray();

    public async Task StartServerAsync()
    {
        ServerOptions.ContentDir = Server.Root;
        _server = new UpdateServer(ServerOptions, ServerLog);
        await _server.StartAsync();
    }

    /// <summary>Starts the app as a new process would: fresh facade and registry, the entry scene, the driven clock.</summary>
    public Launch Launch()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsFile)!);
        // the content's texts the tests read are the Chinese ones, whatever the machine's locale says
        var settings = new SettingsStore(SettingsFile);
        if (!settings.HasKey("Korvane_Language")) settings.SetString("Korvane_Language", "zh");
        var options = new AppOptions
        {
            Headless = true,
            ContentDir = Packaged,
            DataDir = EngineData,
            SettingsFile = SettingsFile,
            UpdateUrl = ServerUrl + "update/",
            WebUrl = ServerUrl + "download/",
            CdnUrl = ServerUrl + "cdn/",
            TrustKeys = [.. TrustKeys],
        };
        return new Launch(options);
    }

    /// <summary>Puts a settings value in place before a launch (the launch opens the same file).</summary>
    public void SetSetting(string key, int value)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsFile)!);
        new SettingsStore(SettingsFile).SetInt(key, value);
    }

    public async ValueTask DisposeAsync()
    {
        if (_server is not null) await _server.DisposeAsync();
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }
}
