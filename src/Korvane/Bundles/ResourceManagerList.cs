using Brenmark.Logging;
using Brenmark.Scenes;
using Korvane.Framework;

namespace Korvane.Bundles;

/// <summary>
/// The registry of bundle managers by set name. It creates and initialises them and finds a bundle open
/// in any of them, in registration order, which is how one set shares a dependency the other opened.
/// </summary>
public class ResourceManagerList : Manager
{
    public OrderedDictionary<string, ResourceManager> m_ListRes = new(StringComparer.Ordinal);

    protected override void Start() => Log.Info("ResourceManagerList Start...");

    /// <summary>Creates the bundle manager of a set on the holder object and registers it under the set's
    /// name in the manager registry; a name given twice is an error.</summary>
    public ResourceManager AddResManage(string resName)
    {
        ArgumentNullException.ThrowIfNull(resName);
        if (m_ListRes.ContainsKey(resName)) throw new InvalidOperationException("bundle set " + resName + " is already registered");
        var manager = SceneObject.AddComponent<ResourceManager>();
        manager.Owner = this;
        m_ListRes.Add(resName, manager);
        // the set is a manager like the others, found by its name through the registry
        var registry = Host.Managers;
        if (registry.Find(resName) is EngineObject { IsDestroyed: true }) registry.Remove(resName);
        registry.Add(resName, manager);
        return manager;
    }

    public void Initialize(string resName, string manifestName, Action? initOK) =>
        GetResManage(resName)?.Initialize(manifestName, initOK);

    public ResourceManager? GetResManage(string resName) =>
        resName is not null && m_ListRes.TryGetValue(resName, out var m) && !m.IsDestroyed ? m : null;

    /// <summary>The first record any set reports for the bundle, in registration order.</summary>
    public AssetBundleInfo? GetListLoadedAssetBundle(string abName)
    {
        foreach (var (_, manager) in m_ListRes)
            if (manager.GetLoadedAssetBundle(abName) is { } rec) return rec;
        return null;
    }

    internal AssetBundleInfo? FindOpenElsewhere(string abName, ResourceManager asking)
    {
        foreach (var (_, manager) in m_ListRes)
        {
            if (ReferenceEquals(manager, asking)) continue;
            if (manager.GetLoadedAssetBundle(abName) is { } rec) return rec;
        }
        return null;
    }

    /// <summary>Whether a set other than the asking one still lists this very record.</summary>
    internal bool HeldElsewhere(string abName, AssetBundleInfo rec, ResourceManager asking)
    {
        foreach (var (_, manager) in m_ListRes)
            if (!ReferenceEquals(manager, asking) && manager.LoadedAssetBundles.TryGetValue(abName, out var theirs) && ReferenceEquals(theirs, rec))
                return true;
        return false;
    }

    internal void ForgetEverywhere(string abName, AssetBundleInfo rec)
    {
        foreach (var (_, manager) in m_ListRes) manager.Forget(abName, rec);
    }
}
