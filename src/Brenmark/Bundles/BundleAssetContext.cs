using Brenmark.Scenes;

namespace Brenmark.Bundles;

/// <summary>What a payload decoder sees: the bundle being read, the listed asset and the type asked for.</summary>
public sealed class BundleAssetContext
{
    internal BundleAssetContext(AssetBundle bundle, BundleAssetEntry asset, Type requested)
    {
        Bundle = bundle;
        Asset = asset;
        Requested = requested;
    }

    public AssetBundle Bundle { get; }
    public BundleAssetEntry Asset { get; }
    public Type Requested { get; }

    /// <summary>The bytes of the asset's own entry, or null when the archive cannot give them.</summary>
    public byte[]? ReadEntry() => Bundle.ReadEntry(Asset.Entry);

    /// <summary>
    /// One object per key for the bundle's lifetime, so sprites cut from one picture share its texture.
    /// The object is closed with the bundle like every loaded asset.
    /// </summary>
    public T? Shared<T>(string key, Func<T?> create) where T : EngineObject => Bundle.Shared(key, create);
}
