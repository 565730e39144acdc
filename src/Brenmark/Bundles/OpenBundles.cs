using System.Runtime.CompilerServices;

namespace Brenmark;

/// <summary>The bundles one engine has open, oldest first (<see cref="AssetBundle.GetAllLoadedAssetBundles"/>).</summary>
internal sealed class OpenBundles
{
    private readonly Lock _lock = new();
    private readonly List<AssetBundle> _open = [];

    // Outside any engine (a tool reading bundles) the bundles are listed here.
    private static readonly OpenBundles s_detached = new();

    // one list per engine, gone with the engine
    private static readonly ConditionalWeakTable<EngineContext, OpenBundles> s_ofEngine = new();

    /// <summary>The list of the engine of the calling work, else the detached one.</summary>
    public static OpenBundles Current => EngineContext.Ambient is { } engine ? s_ofEngine.GetValue(engine, static _ => new()) : s_detached;

    public void Add(AssetBundle bundle)
    {
        lock (_lock) _open.Add(bundle);
    }

    public void Remove(AssetBundle bundle)
    {
        lock (_lock) _open.Remove(bundle);
    }

    public AssetBundle[] All()
    {
        lock (_lock) return _open.ToArray();
    }

    public AssetBundle? Last(string name)
    {
        lock (_lock) return _open.LastOrDefault(b => b.Name == name);
    }
}
