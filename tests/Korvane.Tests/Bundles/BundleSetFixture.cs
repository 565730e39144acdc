using Brenmark.Assets;
using Brenmark.Bundles;
using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Platform;
using Brenmark.Scenes;
using Korvane.Bundles;
using Korvane.Delivery;
using Korvane.Framework;
using Korvane.Startup;
using Korvane.Tests.Support;

namespace Korvane.Tests.Bundles;

/// <summary>
/// A data folder in a temporary directory, posed as the platform's, with bundles written into the main
/// set (the folder itself) and the UI set ("ui/"), and a running engine with the two bundle managers.
/// </summary>
public sealed class BundleSetFixture : IDisposable
{
    public BundleSetFixture()
    {
        Root = Directory.CreateTempSubdirectory("korvane-bundles-").FullName;
        Host = new HostEngine();
        // the data folder of a desktop player is its engine data path itself
        Host.Engine.ApplicationState.Platform = PlatformKind.LinuxPlayer;
        Host.Engine.ApplicationState.DataPath = Root;
        Host.Engine.ApplicationState.PackagedContentPath = Root + "/StreamingAssets";
        Host.Add<ThreadManager>();
        List = Host.Add<ResourceManagerList>();
        Main = List.AddResManage("StreamingAssets");
        Ui = List.AddResManage("ui");
        Ui.SetDir("ui/");
    }

    public string Root { get; }
    public HostEngine Host { get; }
    public ResourceManagerList List { get; }
    public ResourceManager Main { get; }
    public ResourceManager Ui { get; }
    public CaptureLogSink LogLines => Host.LogLines;

    public static byte[] Png { get; } = new Texture2D(4, 2).EncodeToPNG();

    /// <summary>A bundle of sprites with the given names, all cut from one small picture.</summary>
    public void Bundle(string folder, string name, params string[] sprites)
    {
        var b = new AssetBundleBuilder(name);
        foreach (var s in sprites) b.AddEntry("p.png", Png).AddAsset(new BundleAssetEntry(s, BundleAssetKind.Sprite, "p.png"));
        Write(folder + name, b.Build());
    }

    /// <summary>A bundle holding one template (template JSON text) under the given asset name.</summary>
    public void Template(string folder, string name, string asset, string json) =>
        Write(folder + name, new AssetBundleBuilder(name)
            .AddAsset(asset, BundleAssetKind.Template, asset + ".json", System.Text.Encoding.UTF8.GetBytes(json)).Build());

    /// <summary>The manifest bundle of a set: bundles in manifest order with their direct dependencies.</summary>
    public void Manifest(string folder, string name, params (string Bundle, string[] Deps)[] bundles)
    {
        var m = new AssetBundleManifest(bundles.Select(b => (b.Bundle, (IReadOnlyList<string>)b.Deps)).ToList());
        Write(folder + name, new AssetBundleBuilder(name)
            .AddAsset(BundleAssetKind.ManifestAssetName, BundleAssetKind.Manifest, "manifest.json", m.ToJson()).Build());
    }

    public void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void Initialize(ResourceManager manager, string manifestName)
    {
        var done = false;
        manager.Initialize(manifestName, () => done = true);
        Host.Until(() => done);
    }

    /// <summary>Queues a sprite load with a host callback; the returned list fills when it is called.</summary>
    public static List<EngineObject?[]> Load(ResourceManager manager, string bundle, params string[] names)
    {
        var calls = new List<EngineObject?[]>();
        manager.LoadAsset<Sprite>(bundle, names, calls.Add, null);
        return calls;
    }

    public static int Count(ResourceManager m, string bundle) => m.LoadedAssetBundles[bundle].ReferenceCount;

    /// <summary>The count of a bundle still open in the main set, or -1 once it has been closed.</summary>
    public int LoadedCount(string bundle) => Main.LoadedAssetBundles.TryGetValue(bundle, out var r) ? r.ReferenceCount : -1;

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(false);
        Host.Dispose();
        Directory.Delete(Root, true);
    }
}
