/*
 * Exercises asset bundles from end to end: AssetBundleBuilder packs named assets into a zip with
 * an index, AssetBundle opens the result from memory or from a file, and LoadAsset decodes an
 * entry as the requested type. Failure is reported as null, both for bytes that are no bundle and
 * for an asset that is absent, undecodable or of another type. An opened bundle stays listed
 * process-wide until it is unloaded, and Unload's argument decides whether the assets already
 * loaded are destroyed with it. Pictures decode lazily, and sprites cut from one picture share its
 * texture.
 */
using System.IO.Compression;
using Brenmark.Assets;
using Brenmark.Bundles;
using Brenmark.Mathematics;
using Brenmark.Scenes;

namespace Brenmark.Tests.Bundles;

public class AssetBundleTests
{
    // the smallest thing that reads as a single-face font file
    private static readonly byte[] s_font = [0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];

    /// <summary>
    /// The second asset has a kind that no decoder knows, so it is listed by name but never loads.
    /// </summary>
    private static byte[] FontBundle() => new AssetBundleBuilder("fonts.assetpak")
        .AddAsset("main", BundleAssetKind.Font, "fonts/main.ttf", s_font)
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
                Assert.Equal(s_font, font!.Data);
                // Asking again through a base type returns the instance already loaded, not a
                // second copy.
                Assert.Same(font, bundle.LoadAsset<EngineObject>("main"));
                Assert.Null(bundle.LoadAsset<AssetBundleManifest>("main"));
                Assert.Null(bundle.LoadAsset<Font>("absent"));
                Assert.Null(bundle.LoadAsset<Font>("notes"));
                // Names come from the index, so "notes" is listed although it cannot be decoded;
                // LoadAllAssets leaves it out and returns one asset.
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

    /// <summary>
    /// Builds one input for each stage at which opening can fail: no bytes, not a zip, a cut zip, a
    /// zip with no index, and an index whose asset name is a number instead of a string.
    /// </summary>
    public static TheoryData<string, byte[]?> Damaged()
    {
        var good = FontBundle();
        var noIndex = new MemoryStream();
        // Passing true leaves the stream open, and disposing the archive writes the zip's
        // directory, so ToArray must wait until the using has ended.
        using (var z = new ZipArchive(noIndex, ZipArchiveMode.Create, true)) z.CreateEntry("x.txt");
        var badIndex = new MemoryStream();
        using (var z = new ZipArchive(badIndex, ZipArchiveMode.Create, true))
        {
            // This stream is closed at the end of the block, before the archive, so the entry is
            // complete when the directory is written.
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
        // The null case only makes sense for LoadFromMemory, as there are no bytes to put in a
        // file.
        if (bytes is null) return;
        var path = Path.Combine(Path.GetTempPath(), "damaged-" + Guid.NewGuid().ToString("N") + ".assetpak");
        File.WriteAllBytes(path, bytes);
        try
        {
            Assert.True(AssetBundle.LoadFromFile(path) is null, what);
            // nothing keeps the file open: it can be written again at once
            File.WriteAllBytes(path, [1]);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_file_bundle_reads_each_picture_when_it_is_loaded_through_the_right_decoder()
    {
        var rgba = new Texture2D(9, 5);
        // The fixed seed gives the same noise, varying alpha included, on every run.
        new Random(1).NextBytes(rgba.Pixels);
        var rgb = new Texture2D(4, 6, TextureFormat.RGB24);
        // Pixels holds four bytes per pixel even for RGB24. Every fourth byte is alpha and is set
        // to 255, the value an opaque format reads back; the others wrap at 256, so index 37 gives
        // 259 - 256 = 3.
        for (var i = 0; i < rgb.Pixels.Length; i++) rgb.Pixels[i] = i % 4 == 3 ? (byte)255 : (byte)(i * 7);
        var jpeg = new Texture2D(8, 8);
        Array.Fill(jpeg.Pixels, (byte)200);
        // Covers PNG with alpha, PNG without alpha, JPEG, and a PNG cut after 40 bytes that must
        // fail to decode.
        var pictures = new Dictionary<string, byte[]>
        {
            ["rgba"] = rgba.EncodeToPNG(),
            ["rgb"] = rgb.EncodeToPNG(),
            ["photo"] = jpeg.EncodeToJPG(),
            ["broken"] = rgba.EncodeToPNG()[..40],
        };
        var builder = new AssetBundleBuilder("pictures.assetpak");
        foreach (var (name, bytes) in pictures) builder.AddAsset(name, BundleAssetKind.Sprite, name + ".img", bytes);
        var path = Path.Combine(Path.GetTempPath(), "pictures-" + Guid.NewGuid().ToString("N") + ".assetpak");
        File.WriteAllBytes(path, builder.Build());
        try
        {
            var bundle = AssetBundle.LoadFromFile(path)!;
            foreach (var (name, bytes) in pictures)
            {
                // Decoding the same bytes directly gives the reference, so the lazy path through
                // the file must match it in size, format and every pixel. For the cut PNG the
                // reference is null, and the sprite must be null too.
                var expected = Texture2D.FromImageBytes(bytes);
                var sprite = bundle.LoadAsset<Sprite>(name);
                if (expected is null)
                {
                    Assert.Null(sprite);
                    continue;
                }
                Assert.Equal((expected.Width, expected.Height, expected.Format), (sprite!.Texture.Width, sprite.Texture.Height, sprite.Texture.Format));
                Assert.Equal(expected.Pixels, sprite.Texture.Pixels);
            }
            // An asset stored as a sprite can also be loaded as its texture.
            Assert.Equal(rgba.Pixels, bundle.LoadAsset<Texture2D>("rgba")!.Pixels);
            // Unloading comes before the file is deleted in the finally block, and a closed bundle
            // loads nothing more.
            bundle.Unload(true);
            Assert.Null(bundle.LoadAsset<Sprite>("rgb"));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_picture_lets_its_pixels_go_until_they_are_read_and_keeps_them_once_handed_out()
    {
        var source = new Texture2D(6, 3);
        new Random(2).NextBytes(source.Pixels);
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleBuilder("p.assetpak").AddAsset("p", BundleAssetKind.Texture, "p.png", source.EncodeToPNG()).Build())!;
        var texture = bundle.LoadAsset<Texture2D>("p")!;
        // Loading the asset does not decode the picture yet; the pixels appear on first read.
        Assert.False(texture.HasPixels);
        // read for an upload and let go again, as a backend does, after the bundle closed
        bundle.Unload(false);
        // Reading through PixelsToRead does not pin the array, so ReleaseUploaded can drop it
        // again. The Pixels property does pin it, as the steps below show.
        Assert.Equal(source.Pixels, texture.PixelsToRead());
        texture.ReleaseUploaded();
        Assert.False(texture.HasPixels);

        // an array handed out may be written into: the texture keeps it from then on
        texture.Pixels[0] = (byte)(source.Pixels[0] + 1);
        texture.Apply();
        texture.ReleaseUploaded();
        Assert.True(texture.HasPixels);
        // The changed byte proves that the written array was kept; decoding the picture again
        // would have brought back the source value.
        Assert.Equal((byte)(source.Pixels[0] + 1), texture.PixelsToRead()[0]);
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
        // Unload(false) closes the bundle and removes it from the list of loaded bundles, but the
        // font stays alive and can still deliver its data.
        keep.Unload(false);
        Assert.False(kept.IsDestroyed);
        // its bytes wait for a first use; a font that outlives its bundle got them before it closed
        Assert.Equal(s_font, kept.Data);
        Assert.True(keep.IsClosed);
        Assert.Null(keep.LoadAsset<Font>("main"));
        Assert.DoesNotContain(keep, AssetBundle.GetAllLoadedAssetBundles());

        var drop = AssetBundle.LoadFromMemory(FontBundle())!;
        var dropped = drop.LoadAsset<Font>("main")!;
        // With true, the assets loaded from the bundle are destroyed along with it.
        drop.Unload(true);
        Assert.True(dropped.IsDestroyed);
    }

    [Fact]
    public void SpritesOfOnePictureShareItsTextureAndKeepTheirCut()
    {
        var picture = new Texture2D(64, 32);
        // "left" carries its own cut, while "whole" is added as an entry without bytes and refers
        // to the same picture by path. Without metadata a sprite covers the full 64x32 picture.
        var bytes = new AssetBundleBuilder("art.assetpak")
            .AddAsset("left", BundleAssetKind.Sprite, "art/sheet.png", picture.EncodeToPNG(),
                new SpriteMetadata(new Rect(0, 0, 32, 32), new Vector2(0, 1), 4, 5, 6, 7, 50))
            .AddAsset(new BundleAssetEntry("whole", BundleAssetKind.Sprite, "art/sheet.png"))
            .AddAsset("broken", BundleAssetKind.Sprite, "art/broken.png", [1, 2, 3])
            .AddAsset("readme", BundleAssetKind.Text, "readme.txt", "hello"u8.ToArray())
            .Build();
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        var left = bundle.LoadAsset<Sprite>("left")!;
        var whole = bundle.LoadAsset<Sprite>("whole")!;
        Assert.Equal("left", left.Name);
        Assert.Equal(new Rect(0, 0, 32, 32), left.Rect);
        Assert.Equal(new SpriteBorder(4, 5, 6, 7), left.Border);
        Assert.Equal(new Vector2(0, 1), left.Pivot);
        Assert.Equal(50, left.PixelsPerUnit);
        Assert.Equal(new Rect(0, 0, 64, 32), whole.Rect);
        // Both sprites name art/sheet.png, so they must share one texture; asking for "left" as a
        // texture returns that same object.
        Assert.Same(left.Texture, whole.Texture);
        Assert.Same(left.Texture, bundle.LoadAsset<Texture2D>("left"));
        Assert.Null(bundle.LoadAsset<Sprite>("broken"));
        Assert.Equal("hello", bundle.LoadAsset<TextAsset>("readme")!.Text);
        // Assets come back in the order they were added, and "broken" is skipped because its three
        // bytes are no picture.
        Assert.Equal(["left", "whole", "readme"], bundle.LoadAllAssets().Select(a => a.Name));
        bundle.Unload(true);
        // The shared texture belongs to the bundle as well, so it goes with the sprites.
        Assert.True(left.Texture.IsDestroyed);
    }

    /// <summary>
    /// Equal input must give equal bytes, so nothing that varies between builds, such as the
    /// current time, may reach the archive.
    /// </summary>
    [Fact]
    public void BuildingTwiceGivesTheSameBytes()
    {
        Assert.Equal(FontBundle(), FontBundle());
    }
}
