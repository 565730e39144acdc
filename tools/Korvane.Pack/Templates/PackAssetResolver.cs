using Brenmark.Bundles;
using Brenmark.Scenes;
using Brenmark.Templates;
using Korvane.Pack.Packing;

namespace Korvane.Pack.Templates;

/// <summary>
/// Resolves the asset names of templates while packing: against the bundles of the template's own set
/// first, then of the other set. It hands back the real decoded asset (so a field gets a value of its own
/// type or fails) and records which bundles each template needs.
/// </summary>
public sealed class PackAssetResolver(Func<BundleSet, string, BundleSource?> find) : IAssetResolver, IDisposable
{
    private readonly Dictionary<string, AssetBundle?> _opened = new(StringComparer.Ordinal);
    private readonly List<EngineObject> _made = [];

    /// <summary>The bundle whose template is being read; references are recorded against it.</summary>
    public BundleSource? Current { get; set; }

    public object? Resolve(string name, Type type)
    {
        if (Current is null || AssetReference.Split(name) is not { } split) return null;
        var target = find(Current.Set, split.Bundle);
        var entry = target?.Find(split.Asset);
        if (target is null || entry is null) return null;
        object? asset;
        if (entry.Kind == BundleAssetKind.Template)
        {
            if (!type.IsAssignableFrom(typeof(SceneObject))) return null;
            var stand = SceneObject.CreateDetached(entry.Name);
            _made.Add(stand);
            asset = stand;
        }
        else
        {
            asset = Open(target)?.LoadAsset(entry.Name, type);
        }
        if (asset is not null && target != Current) Current.Needs.Add(target.Name);
        return asset;
    }

    public string? NameOf(object asset) => asset is EngineObject o ? o.Name : null;

    // payloads are decoded exactly as the host will decode them, from the bundle bytes
    private AssetBundle? Open(BundleSource source)
    {
        var key = source.Set.Source + "/" + source.Name;
        if (!_opened.TryGetValue(key, out var bundle))
            _opened[key] = bundle = AssetBundle.LoadFromMemory(source.Build(includeTemplates: false), source.Name);
        return bundle;
    }

    public void Dispose()
    {
        foreach (var b in _opened.Values) b?.Unload(true);
        foreach (var o in _made) EngineObject.DestroyImmediate(o);
        _opened.Clear();
        _made.Clear();
    }
}
