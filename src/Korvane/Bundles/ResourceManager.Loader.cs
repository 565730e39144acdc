using System.Collections;
using Brenmark.Bundles;
using Brenmark.Logging;
using Brenmark.Lua;
using Brenmark.Routines;
using Brenmark.Scenes;
using Brenmark.Web;
using Korvane.Framework;
using Korvane.Script;

namespace Korvane.Bundles;

public partial class ResourceManager
{
    /// <summary>The loader task of one bundle name: opens it if needed, then serves its queue in order.</summary>
    private IEnumerator OnLoadAsset(string abName, Type type)
    {
        var rec = GetLoadedAssetBundle(abName);
        if (rec is null)
        {
            // read already under way as another bundle's dependency: wait for that read
            if (type != ExternalImageType && Reading(abName) is { } pending) yield return pending;
            else yield return StartReading(abName, type, [abName]);
            rec = GetLoadedAssetBundle(abName);
            if (rec is null)
            {
                if (m_LoadRequests.Remove(abName, out var dropped))
                    foreach (var r in dropped) Release(r.ScriptCallback);
                Log.Error("OnLoadAsset--->>>" + abName);
                yield break;
            }
        }
        if (!m_LoadRequests.TryGetValue(abName, out var list))
        {
            m_LoadRequests.Remove(abName);
            yield break;
        }
        for (var i = 0; i < list.Count; i++)
        {
            var request = list[i];
            if (type == ExternalImageType)
            {
                CallScript(ref request.ScriptCallback, rec.Download);
            }
            else if (request.AssetNames[0] == AllAssetsName)
            {
                var all = rec.Bundle?.LoadAllAssets() ?? [];
                CallScript(ref request.ScriptCallback, all);
            }
            else
            {
                var results = new List<EngineObject?>(request.AssetNames.Length);
                foreach (var name in request.AssetNames)
                {
                    var asset = name is null ? null : rec.Bundle?.LoadAsset(name, request.AssetType);
                    yield return null;
                    results.Add(asset);
                }
                var array = results.ToArray();
                if (request.HostCallback is { } sharp)
                {
                    request.HostCallback = null;
                    try { sharp(array); }
                    catch (Exception e) { Log.Error("OnLoadAsset callback error: " + e.Message); }
                }
                CallScript(ref request.ScriptCallback, array);
            }
            rec.ReferenceCount++;
        }
        m_LoadRequests.Remove(abName);
    }

    /// <summary>
    /// The file a "file:" URL of this device names ("file:///" and an absolute path, as the data folder's
    /// URLs are made), when it is there; null for anything else, which is fetched with a request.
    /// </summary>
    private static string? LocalFileOf(string url)
    {
        if (!url.StartsWith("file:///", StringComparison.OrdinalIgnoreCase)) return null;
        var path = url["file:///".Length..];
        return Path.IsPathFullyQualified(path) && File.Exists(path) ? path : null;
    }

    private static void CallScript(ref ScriptFunction? func, object? argument)
    {
        var f = func;
        func = null;
        if (f is null) return;
        try { ScriptGuard.Call(f, "OnLoadAsset script callback error: ", argument); }
        finally { Release(f); }
    }

    /// <summary>The routine reading a bundle now, if one is; a stopped one no longer counts.</summary>
    private Routine? Reading(string abName)
    {
        if (!m_Reading.TryGetValue(abName, out var routine)) return null;
        if (!routine.IsDone) return routine;
        m_Reading.Remove(abName);
        return null;
    }

    /// <summary>
    /// Starts reading a bundle, known as under way until it ends, so that a dependent asking meanwhile
    /// (or the bundle asked for directly) waits for this read instead of opening a second copy.
    /// </summary>
    private Routine StartReading(string abName, Type type, string[] readers)
    {
        var reading = StartRoutine(OnLoadAssetBundle(abName, type, readers));
        if (!reading.IsDone && type != ExternalImageType) m_Reading[abName] = reading;
        return reading;
    }

    /// <summary>
    /// Reads one bundle after its dependencies (or fetches one external image). <paramref name="readers"/>
    /// are this bundle and the ones whose reads led to this one: a dependency among them is not read again
    /// (a manifest whose bundles name each other).
    /// </summary>
    private IEnumerator OnLoadAssetBundle(string abName, Type type, string[] readers)
    {
        var external = type == ExternalImageType;
        var url = external ? abName : m_BaseDownloadingURL + GetRealAssetPath(abName);
        if (type != typeof(AssetBundleManifest) && !external && m_AssetBundleManifest is { } manifest)
        {
            var dependencies = manifest.GetAllDependencies(abName);
            if (dependencies.Length > 0)
            {
                m_Dependencies[abName] = dependencies;
                foreach (var dep in dependencies)
                {
                    if (m_LoadedAssetBundles.TryGetValue(dep, out var mine))
                    {
                        mine.ReferenceCount++;
                    }
                    else if (Owner?.FindOpenElsewhere(dep, this) is { } shared)
                    {
                        m_LoadedAssetBundles[dep] = shared;
                        shared.ReferenceCount++;
                    }
                    else if (readers.Contains(dep))
                    {
                        // the read it led back from opens it
                    }
                    else if (Reading(dep) is { } pending)
                    {
                        // another dependent, or a request for it, started reading it: one read, and this
                        // dependent counts once it is open
                        yield return pending;
                        if (m_LoadedAssetBundles.TryGetValue(dep, out var read)) read.ReferenceCount++;
                    }
                    else
                    {
                        yield return StartReading(dep, type, [.. readers, dep]);
                    }
                }
            }
        }
        // a record left behind while one of its dependencies was closed is still a good open bundle
        if (!external && m_LoadedAssetBundles.TryGetValue(abName, out var existing) && existing.Bundle is { IsClosed: false })
            yield break;
        if (external && m_LoadedAssetBundles.ContainsKey(abName)) yield break;

        // a bundle on this device opens in place and at once, reading its directory and index (each asset
        // when it is loaded): there is nothing to wait for, and the requests keep their frame per asset
        if (!external && LocalFileOf(url) is { } file)
        {
            if (AssetBundle.LoadFromFile(file) is { } opened) m_LoadedAssetBundles[abName] = new AssetBundleInfo(opened, null, null);
            yield break;
        }
        var request = (external ? WebRequest.GetTexture(url) : WebRequest.Get(url)).Send();
        yield return request;
        if (external)
        {
            m_LoadedAssetBundles[abName] = new AssetBundleInfo(null, type, request);
            yield break;
        }
        var bundle = AssetBundle.LoadFromWebRequest(request);
        if (bundle is not null) m_LoadedAssetBundles[abName] = new AssetBundleInfo(bundle, null, null);
    }
}
