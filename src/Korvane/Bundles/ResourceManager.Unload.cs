using Brenmark;

namespace Korvane.Bundles;

public partial class ResourceManager
{
    /// <summary>Releases a bundle and, once each, the dependencies recorded when it was read.</summary>
    public void UnloadAssetBundle(string abName, bool isThorough = false)
    {
        Log.Info(m_LoadedAssetBundles.Count + " assetbundle(s) in memory before unloading " + abName);
        UnloadAssetBundleInternal(abName, isThorough);
        if (abName is not null && m_Dependencies.Remove(abName, out var deps))
            foreach (var d in deps) UnloadAssetBundleInternal(d, isThorough);
        Log.Info(m_LoadedAssetBundles.Count + " assetbundle(s) in memory after unloading " + abName);
    }

    private void UnloadAssetBundleInternal(string abName, bool isThorough)
    {
        var rec = GetLoadedAssetBundle(abName);
        if (rec is null || rec.IsExternalImage) return;
        rec.m_ReferencedCount--;
        if (rec.m_ReferencedCount >= 1 || m_LoadRequests.ContainsKey(abName)) return;
        rec.m_AssetBundle?.Unload(isThorough);
        m_LoadedAssetBundles.Remove(abName);
        // the other set may hold the same record; a closed bundle must not stay listed there as open
        Owner?.ForgetEverywhere(abName, rec);
        Log.Info(abName + " has been unloaded successfully");
    }

    /// <summary>
    /// The manager going away closes the bundles it still holds, whatever their counts, so that nothing
    /// stays open past the engine that read it. A bundle the other set still lists stays open for it.
    /// Objects already taken from a bundle are left alone.
    /// </summary>
    protected override void OnDestroy()
    {
        foreach (var (abName, rec) in m_LoadedAssetBundles.ToArray())
        {
            m_LoadedAssetBundles.Remove(abName);
            if (rec.IsExternalImage || Owner?.HeldElsewhere(abName, rec, this) == true) continue;
            rec.m_AssetBundle?.Unload(false);
        }
        m_Dependencies.Clear();
    }

    internal void Forget(string abName, AssetBundleInfo rec)
    {
        if (m_LoadedAssetBundles.TryGetValue(abName, out var mine) && ReferenceEquals(mine, rec)) m_LoadedAssetBundles.Remove(abName);
    }
}
