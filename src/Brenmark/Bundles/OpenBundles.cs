using Brenmark.Context;

namespace Brenmark.Bundles;

/// <summary>The bundles one engine has open, oldest first (<see cref="AssetBundle.GetAllLoadedAssetBundles"/>).</summary>
internal sealed class OpenBundles
{
    private readonly Lock _lock = new();
    private readonly List<AssetBundle> _open = [];

    // one list per engine; outside any engine (a tool reading bundles) the process's
    private static readonly EngineLocal<OpenBundles> s_open = new(() => new OpenBundles());

    /// <summary>The list of the engine of the calling work, else the process's.</summary>
    public static OpenBundles Current => s_open.Current;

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
