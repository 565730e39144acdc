using Brenmark.Scenes;
using Brenmark.Templates;

namespace Brenmark.Bundles;

/// <summary>
/// Resolves the "bundle/asset" names inside a bundle's templates: the bundle itself first, then any open
/// bundle of that name (its dependencies are opened before it). The bundle part may omit ".assetpak".
/// </summary>
internal sealed class BundleAssetResolver(AssetBundle owner) : IAssetResolver
{
    public const string Extension = ".assetpak";

    public object? Resolve(string name, Type type)
    {
        var cut = name.LastIndexOf('/');
        if (cut <= 0 || cut == name.Length - 1) return null;
        var bundleName = name[..cut];
        var asset = name[(cut + 1)..];
        var bundle = Matches(owner.Name, bundleName) ? owner : Find(bundleName);
        return bundle?.LoadAsset(asset, type);
    }

    public string? NameOf(object asset) => asset is EngineObject o ? o.Name : null;

    private static AssetBundle? Find(string bundleName) =>
        AssetBundle.FindLoaded(bundleName) ?? AssetBundle.FindLoaded(bundleName + Extension);

    private static bool Matches(string own, string wanted) => own == wanted || own == wanted + Extension;
}
