namespace Brenmark;

/// <summary>
/// Resolves "bundle/asset" names among the open bundles: the part before the last "/" names the bundle
/// (".assetpak" is added when missing), the rest the asset. The bundle that holds the template is tried
/// first under its own name, so a template can name its own bundle's assets.
/// </summary>
public sealed class LoadedBundleAssets(AssetBundle? home = null) : IAssetResolver
{
    public object? Resolve(string name, Type type)
    {
        var cut = name.LastIndexOf('/');
        if (cut <= 0 || cut == name.Length - 1) return null;
        var bundleName = name[..cut];
        if (!bundleName.EndsWith(".assetpak", StringComparison.Ordinal)) bundleName += ".assetpak";
        var asset = name[(cut + 1)..];
        var bundle = home is not null && SameBundle(home.Name, bundleName) ? home : FindOpen(bundleName);
        return bundle?.LoadAsset(asset, type);
    }

    public string? NameOf(object asset) => null;

    private static AssetBundle? FindOpen(string bundleName) =>
        AssetBundle.FindLoaded(bundleName)
        ?? AssetBundle.GetAllLoadedAssetBundles().LastOrDefault(b => SameBundle(b.Name, bundleName));

    // A set may name its bundles with a folder ("ui/common.assetpak"); a template names just "common".
    private static bool SameBundle(string loaded, string wanted) =>
        loaded == wanted || loaded.EndsWith("/" + wanted, StringComparison.Ordinal);
}
