using Brenmark.Assets;
using Brenmark.Bundles;
using Brenmark.Logging;
using Brenmark.Lua;
using Brenmark.Routines;
using Brenmark.Scenes;
using Korvane.Configuration;
using Korvane.Framework;

namespace Korvane.Bundles;

/// <summary>
/// The bundle manager of one bundle set: reads the set's manifest once, opens bundles after the bundles
/// they depend on (sharing one the other set already opened), counts references and serves queued asset
/// requests in order, one asset per frame. Everything runs on the main thread as routines of this component.
/// </summary>
public partial class ResourceManager : Manager
{
    /// <summary>The asset type of external images: the name is a whole URL and the fetch itself is the result.</summary>
    public static readonly Type ExternalImageType = typeof(Texture2D);

    /// <summary>The first asset name that asks for every asset of a bundle.</summary>
    public const string AllAssetsName = "XMLFILE";

    private string m_BaseDownloadingURL = "";
    public List<string> downloadFiles = [];
    public string downloaderr = "";
    private string[] m_AllManifest = [];
    private string _Dir = "";
    private AssetBundleManifest? m_AssetBundleManifest;
    private readonly Dictionary<string, string[]> m_Dependencies = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetBundleInfo> m_LoadedAssetBundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<LoadAssetRequest>> m_LoadRequests = new(StringComparer.Ordinal);
    // bundle reads under way, so a bundle asked for directly and by its dependents is read once
    private readonly Dictionary<string, Routine> m_Reading = new(StringComparer.Ordinal);

    /// <summary>The registry this manager belongs to, for sharing bundles with the other set.</summary>
    internal ResourceManagerList? Owner { get; set; }

    internal IReadOnlyDictionary<string, AssetBundleInfo> LoadedAssetBundles => m_LoadedAssetBundles;
    internal IReadOnlyDictionary<string, string[]> Dependencies => m_Dependencies;
    internal bool IsQueued(string abName) => m_LoadRequests.ContainsKey(abName);
    internal string BaseDownloadingURL => m_BaseDownloadingURL;
    internal string[] AllManifest => m_AllManifest;
    internal AssetBundleManifest? Manifest => m_AssetBundleManifest;

    public void SetDir(string value) => _Dir = value ?? "";

    /// <summary>Reads the set's manifest bundle; <paramref name="initOK"/> runs once it has been read.</summary>
    public void Initialize(string manifestName, Action? initOK)
    {
        m_BaseDownloadingURL = HostPaths.BundleUrl + _Dir;
        LoadAsset(manifestName, [BundleAssetKind.ManifestAssetName], objs =>
        {
            if (objs.Length > 0)
            {
                m_AssetBundleManifest = objs[0] as AssetBundleManifest;
                m_AllManifest = m_AssetBundleManifest?.GetAllAssetBundles() ?? [];
                // a manifest bundle without its manifest: bundles are then read without dependencies
                if (m_AssetBundleManifest is null) Log.Error("Initialize--->>> no AssetBundleManifest in " + manifestName);
            }
            initOK?.Invoke();
        }, null, typeof(AssetBundleManifest));
    }

    public void LoadPrefab(string abName, string assetName, Action<EngineObject?[]> func) =>
        LoadAsset(abName, [assetName], func, null, typeof(SceneObject));

    public void LoadPrefab(string abName, string[] assetNames, Action<EngineObject?[]> func) =>
        LoadAsset(abName, assetNames, func, null, typeof(SceneObject));

    public void LoadPrefab(string abName, string[] assetNames, ScriptFunction func) =>
        LoadAsset(abName, assetNames, null, func, typeof(SceneObject));

    public void LoadSprite(string abName, string[] assetNames, ScriptFunction func) =>
        LoadAsset(abName, assetNames, null, func, typeof(Sprite));

    public void LoadSound(string abName, string[] assetNames, ScriptFunction func) =>
        LoadAsset(abName, assetNames, null, func, typeof(AudioClip));

    /// <summary>The common entry of every load, with the asset type as a type parameter.</summary>
    public void LoadAsset<T>(string abName, string[] assetNames, Action<EngineObject?[]>? action, ScriptFunction? func)
        where T : EngineObject =>
        LoadAsset(abName, assetNames, action, func, typeof(T));

    internal void LoadAsset(string abName, string[]? assetNames, Action<EngineObject?[]>? action, ScriptFunction? func, Type type)
    {
        if (string.IsNullOrEmpty(abName) || assetNames is null || assetNames.Length == 0)
        {
            // nothing to serve: fail now rather than leave a queue that no task would end
            Log.Error("LoadAsset--->>> no asset names for " + abName);
            Release(func);
            return;
        }
        var request = new LoadAssetRequest { AssetType = type, AssetNames = assetNames, ScriptCallback = func, HostCallback = action };
        if (m_LoadRequests.TryGetValue(abName, out var queued))
        {
            queued.Add(request);
            return;
        }
        var list = new List<LoadAssetRequest> { request };
        m_LoadRequests[abName] = list;
        var task = StartRoutine(OnLoadAsset(abName, type));
        // a task that could not run (no running scene) must not leave its name queued
        if (task.IsDone && m_LoadRequests.TryGetValue(abName, out var left) && ReferenceEquals(left, list))
        {
            m_LoadRequests.Remove(abName);
            Log.Error("OnLoadAsset--->>>" + abName);
            foreach (var r in list) Release(r.ScriptCallback);
        }
    }

    /// <summary>The open record of a bundle, or none when it is not open or one of its recorded dependencies is not.</summary>
    public AssetBundleInfo? GetLoadedAssetBundle(string abName)
    {
        if (abName is null || !m_LoadedAssetBundles.TryGetValue(abName, out var rec)) return null;
        if (m_Dependencies.TryGetValue(abName, out var deps))
            foreach (var d in deps)
                if (!m_LoadedAssetBundles.ContainsKey(d)) return null;
        return rec;
    }

    /// <summary>Bundle names are used exactly as stored.</summary>
    private static string GetRealAssetPath(string abName) => abName;

    private static void Release(ScriptFunction? f)
    {
        try { f?.Release(); }
        catch (Exception e) { Log.Error("ResourceManager release error: " + e.Message); }
    }
}
