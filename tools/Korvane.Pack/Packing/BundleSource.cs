using Brenmark.Bundles;

namespace Korvane.Pack.Packing;

/// <summary>
/// One bundle as the content author laid it out: its set, its name ("x.assetpak"), the assets it lists,
/// their payload bytes and the bundles its templates refer to.
/// </summary>
public sealed class BundleSource(BundleSet set, string name, string folder)
{
    public BundleSet Set { get; } = set;
    public string Name { get; } = name;
    public string Folder { get; } = folder;
    public List<BundleAssetEntry> Assets { get; } = [];
    public Dictionary<string, byte[]> Entries { get; } = new(StringComparer.Ordinal);

    /// <summary>Template files of this bundle, read once every bundle's assets are known.</summary>
    public List<(string File, byte[] Bytes)> Templates { get; } = [];

    /// <summary>Bundles this one's templates refer to (found while checking them).</summary>
    public SortedSet<string> Needs { get; } = new(StringComparer.Ordinal);

    public BundleAssetEntry? Find(string asset) => Assets.Find(a => a.Name == asset);

    public void Add(BundleAssetEntry asset, byte[] bytes, string file)
    {
        if (Find(asset.Name) is not null) throw new PackException($"{file}: asset \"{asset.Name}\" is already in {Name}");
        Assets.Add(asset);
        Entries.TryAdd(asset.Entry, bytes);
    }

    public byte[] Build(bool includeTemplates = true)
    {
        var builder = new AssetBundleBuilder(Name);
        foreach (var a in Assets)
            if (includeTemplates || a.Kind != BundleAssetKind.Template) builder.AddEntry(a.Entry, Entries[a.Entry]).AddAsset(a);
        return builder.Build();
    }
}
