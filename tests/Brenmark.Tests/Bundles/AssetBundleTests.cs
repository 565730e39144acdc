using System.IO.Compression;
using Brenmark;

namespace Brenmark.Tests.Bundles;

public class AssetBundleTests
{
    private static byte[] FontBundle() => new AssetBundleBuilder("fonts.assetpak")
        .AddAsset("main", BundleAssetKind.Font, "fonts/main.ttf", [1, 2, 3])
        .AddAsset("notes", "unknown-kind", "notes.bin", [9])
        .Build();

    [Fact]
    public void OpensFromMemoryAndFileAndLoadsByNameAndType()
    {
        var bytes = FontBundle();
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            var path = Path.Combine(dir.FullName, "fonts.assetpak");
            File.WriteAllBytes(path, bytes);
            foreach (var bundle in new[] { AssetBundle.LoadFromMemory(bytes)!, AssetBundle.LoadFromFile(path)! })
            {
                Assert.Equal("fonts.assetpak", bundle.Name);
                var font = bundle.LoadAsset<Font>("main");
                Assert.NotNull(font);
                Assert.Equal(new byte[] { 1, 2, 3 }, font!.Data);
                Assert.Same(font, bundle.LoadAsset<EngineObject>("main"));
                Assert.Null(bundle.LoadAsset<AssetBundleManifest>("main"));
                Assert.Null(bundle.LoadAsset<Font>("absent"));
                Assert.Null(bundle.LoadAsset<Font>("notes"));
                Assert.Equal(["main", "notes"], bundle.GetAllAssetNames());
                Assert.Single(bundle.LoadAllAssets());
                bundle.Unload(false);
            }
        }
        finally
        {
            dir.Delete(true);
        }
    }

    public static TheoryData<string, byte[]?> Damaged()
    {
        var good = FontBundle();
        var noIndex = new MemoryStream();
        using (var z = new ZipArchive(noIndex, ZipArchiveMode.Create, true)) z.CreateEntry("x.txt");
        var badIndex = new MemoryStream();
        using (var z = new ZipArchive(badIndex, ZipArchiveMode.Create, true))
        {
            using var s = z.CreateEntry(BundleAssetKind.IndexEntry).Open();
            s.Write("{\"assets\": [ {\"name\": 3} ]}"u8);
        }
        return new()
        {
            { "null", null },
            { "empty", [] },
            { "plain text", "hello"u8.ToArray() },
            { "truncated zip", good[..(good.Length / 2)] },
            { "zip without index", noIndex.ToArray() },
            { "index with a bad asset", badIndex.ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void DamagedOrForeignBytesOpenAsNoBundle(string what, byte[]? bytes)
    {
        Assert.True(AssetBundle.LoadFromMemory(bytes, what) is null, what);
    }

    [Fact]
    public void MissingFileOpensAsNoBundle()
    {
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".assetpak")));
    }

    [Fact]
    public void UnloadEitherKeepsOrDestroysWhatWasLoaded()
    {
        var keep = AssetBundle.LoadFromMemory(FontBundle())!;
        var kept = keep.LoadAsset<Font>("main")!;
        keep.Unload(false);
        Assert.False(kept.IsDestroyed);
        Assert.True(keep.IsClosed);
        Assert.Null(keep.LoadAsset<Font>("main"));
        Assert.DoesNotContain(keep, AssetBundle.GetAllLoadedAssetBundles());

        var drop = AssetBundle.LoadFromMemory(FontBundle())!;
        var dropped = drop.LoadAsset<Font>("main")!;
        drop.Unload(true);
        Assert.True(dropped.IsDestroyed);
    }

    [Fact]
    public void BuildingTwiceGivesTheSameBytes()
    {
        Assert.Equal(FontBundle(), FontBundle());
    }
}
