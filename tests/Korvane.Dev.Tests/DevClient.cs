using System.Diagnostics;
using System.Security.Cryptography;
using Brenmark.Loop;
using Brenmark.Lua;
using Korvane.Delivery;
using Korvane.Framework;
using Korvane.Integration.Tests.Support;
using Korvane.Script;

namespace Korvane.Dev.Tests;

/// <summary>
/// The sample client started headless in development mode: an installation with its update server, a
/// copy of the content folder the session watches, and the client run to the scripts' start.
/// </summary>
internal sealed class DevClient : IAsyncDisposable
{
    // the watcher and the packer run in real time: waits are bounded by the clock, generously
    private static readonly TimeSpan s_limit = TimeSpan.FromSeconds(90);

    private DevClient(Device device, string content, Launch launch, DevSession session)
    {
        Device = device;
        Content = content;
        Launch = launch;
        Session = session;
    }

    public Device Device { get; }

    /// <summary>The content folder as its authors edit it (a copy of the repository's).</summary>
    public string Content { get; }

    public Launch Launch { get; }

    public DevSession Session { get; }

    public Engine Engine => Launch.Engine;

    public LuaState Lua => (Host.Of(Engine).Managers.Find(ManagerName.Lua) as LuaManager)?.State
        ?? throw new InvalidOperationException("the scripts have not started");

    /// <summary>Starts the client; with a key, the packaged and served manifests are signed by it and the client trusts it.</summary>
    public static async Task<DevClient> StartAsync(ECDsa? key = null)
    {
        var device = new Device();
        if (key is not null)
        {
            var trusted = Path.Combine(device.Root, "trusted.pub");
            File.WriteAllText(trusted, key.ExportSubjectPublicKeyInfoPem());
            device.TrustKeys.Add(trusted);
            device.Server.Sign(key);
            var manifest = Path.Combine(device.Packaged, "files.txt");
            File.WriteAllText(manifest + ".sig", ManifestSignature.Sign(File.ReadAllBytes(manifest), [key]));
        }
        await device.StartServerAsync();
        var content = Path.Combine(device.Root, "content");
        PackedContent.CopyTree(PackedContent.RepositoryContent, content);
        var launch = device.Launch();
        var session = DevSession.Attach(launch.Engine, content, device.Packaged, key is null ? null : [key]);
        var client = new DevClient(device, content, launch, session);
        Assert.True(launch.RunToInitOK(), "the scripts did not start");
        return client;
    }

    /// <summary>Saves a content file as an editor would (the whole file rewritten).</summary>
    public void Save(string relative, string text) => File.WriteAllText(Path.Combine(Content, relative), text);

    public string Read(string relative) => File.ReadAllText(Path.Combine(Content, relative));

    /// <summary>Runs frames until the condition holds; false when the time limit passed first.</summary>
    public bool RunUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > s_limit) return false;
            Engine.RunFrame();
        }
        return true;
    }

    /// <summary>Runs until the session has finished one more reload than now.</summary>
    public bool RunToNextReload(int before) => RunUntil(() => Session.Reloads > before);

    public object? Eval(string expression) => Lua.DoString("return " + expression, "test")[0];

    public async ValueTask DisposeAsync()
    {
        Session.Dispose();
        Launch.Dispose();
        await Device.DisposeAsync();
    }
}
