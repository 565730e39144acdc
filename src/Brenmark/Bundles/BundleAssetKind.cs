using Brenmark.Assets;

namespace Brenmark.Bundles;

/// <summary>The payload kinds a bundle's index can name for an asset.</summary>
public static class BundleAssetKind
{
    public const string Template = "template";
    public const string Sprite = "sprite";
    public const string Texture = "texture";
    public const string Audio = "audio";
    public const string Font = "font";
    public const string Text = "text";
    public const string Manifest = "manifest";

    /// <summary>The index file every bundle archive carries at its root.</summary>
    public const string IndexEntry = "bundle.json";

    /// <summary>The asset name of a set's manifest inside its manifest bundle.</summary>
    public const string ManifestAssetName = "AssetBundleManifest";

    public static bool IsKnown(string kind) =>
        kind is Template or Sprite or Texture or Audio or Font or Text or Manifest;
}
