using System.IO.Compression;

namespace Brenmark.Bundles;

/// <summary>
/// Writes bundle archives. The same assets in the same order give the same bytes: entries carry a fixed
/// time stamp and are written in the order they were added, the index first.
/// </summary>
public sealed class AssetBundleBuilder
{
    private static readonly DateTimeOffset s_fixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly string _name;
    private readonly List<BundleAssetEntry> _assets = [];
    private readonly List<(string Path, byte[] Bytes)> _entries = [];
    private readonly HashSet<string> _entryPaths = new(StringComparer.Ordinal);

    public AssetBundleBuilder(string name) => _name = name;

    /// <summary>Adds a payload entry once; several assets may point at one entry (sprites of one picture).</summary>
    public AssetBundleBuilder AddEntry(string path, byte[] bytes)
    {
        if (_entryPaths.Add(path)) _entries.Add((path, bytes));
        return this;
    }

    public AssetBundleBuilder AddAsset(BundleAssetEntry asset)
    {
        _assets.Add(asset);
        return this;
    }

    public AssetBundleBuilder AddAsset(string name, string kind, string entry, byte[] bytes, SpriteMetadata? sprite = null) =>
        AddEntry(entry, bytes).AddAsset(new BundleAssetEntry(name, kind, entry, sprite));

    public byte[] Build()
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            Write(zip, BundleAssetKind.IndexEntry, new BundleIndex(_name, _assets).ToJson());
            foreach (var (path, bytes) in _entries) Write(zip, path, bytes);
        }
        return ms.ToArray();
    }

    private static void Write(ZipArchive zip, string path, byte[] bytes)
    {
        var e = zip.CreateEntry(path, CompressionLevel.Optimal);
        e.LastWriteTime = s_fixedTime;
        using var s = e.Open();
        s.Write(bytes);
    }
}
