using Brenmark.Bundles;
using Brenmark.Logging;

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
        rec.ReferenceCount--;
        if (rec.ReferenceCount >= 1 || m_LoadRequests.ContainsKey(abName)) return;
        rec.Bundle?.Unload(isThorough);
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
            rec.Bundle?.Unload(false);
        }
        m_Dependencies.Clear();
    }

    /// <summary>
    /// Closes a bundle whatever its count, destroying what was taken from it, and forgets it in every set,
    /// so that the next load reads its file again (a development tool that replaced the file). False when
    /// it was not open.
    /// </summary>
    [Brenmark.Lua.ScriptHidden]
    public bool Discard(string abName)
    {
        ArgumentNullException.ThrowIfNull(abName);
        if (!m_LoadedAssetBundles.TryGetValue(abName, out var rec) || rec.IsExternalImage) return false;
        m_LoadedAssetBundles.Remove(abName);
        m_Dependencies.Remove(abName);
        Owner?.ForgetEverywhere(abName, rec);
        rec.Bundle?.Unload(true);
        Log.Info(abName + " has been discarded");
        return true;
    }

    /// <summary>The open bundle of that name, none when it is not open.</summary>
    [Brenmark.Lua.ScriptHidden]
    public AssetBundle? OpenBundle(string abName) =>
        abName is not null && m_LoadedAssetBundles.TryGetValue(abName, out var rec) && !rec.IsExternalImage ? rec.Bundle : null;

    /// <summary>The names of the bundles open in this set.</summary>
    [Brenmark.Lua.ScriptHidden]
    public IReadOnlyList<string> OpenBundleNames => [.. m_LoadedAssetBundles.Where(b => !b.Value.IsExternalImage).Select(b => b.Key)];

    /// <summary>Every bundle the set's manifest says this one needs, at any depth.</summary>
    [Brenmark.Lua.ScriptHidden]
    public string[] DependenciesOf(string abName) => m_AssetBundleManifest?.GetAllDependencies(abName) ?? [];

    internal void Forget(string abName, AssetBundleInfo rec)
    {
        if (m_LoadedAssetBundles.TryGetValue(abName, out var mine) && ReferenceEquals(mine, rec)) m_LoadedAssetBundles.Remove(abName);
    }
}
