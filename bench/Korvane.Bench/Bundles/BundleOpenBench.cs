using BenchmarkDotNet.Attributes;
using Brenmark.Assets;
using Brenmark.Bundles;
using Brenmark.Logging;
using Brenmark.Mathematics;

namespace Korvane.Bench.Bundles;

/// <summary>
/// Opening a bundle file of 10 or 1,000 sprites and loading one 32x32 RGBA sprite (4,096 bytes of
/// pixels) from it. Allocated bytes are the figure: opening should not grow with the bundle, and a
/// sprite should cost its pixels plus a small constant. The peer allocates just the pixels.
/// </summary>
[MemoryDiagnoser]
public class BundleOpenBench
{
    private string _dir = "";
    private string _path = "";
    private readonly int _pixelBytes = 32 * 32 * 4;

    [Params(10, 1_000)]
    public int Sprites { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        _dir = Directory.CreateTempSubdirectory("korvane-bundle-bench-").FullName;
        var builder = new AssetBundleBuilder("sprites.assetpak");
        var rng = new Random(5);
        for (var i = 0; i < Sprites; i++)
        {
            var t = new Texture2D(32, 32);
            var pixels = new Color32[32 * 32];
            for (var p = 0; p < pixels.Length; p++) pixels[p] = new Color32((byte)rng.Next(256), (byte)p, (byte)(p >> 2), (byte)(200 + p % 50));
            t.SetPixels32(pixels);
            builder.AddAsset("sprite" + i, BundleAssetKind.Sprite, "sprites/sprite" + i + ".png", t.EncodeToPNG(),
                SpriteMetadata.Default with { BorderLeft = 4, BorderRight = 4 });
        }
        _path = Path.Combine(_dir, "sprites.assetpak");
        File.WriteAllBytes(_path, builder.Build());
    }

    [Benchmark]
    public int OpenOnly()
    {
        var bundle = AssetBundle.LoadFromFile(_path)!;
        var n = bundle.Assets.Count;
        bundle.Unload(false);
        return n;
    }

    [Benchmark]
    public int OpenAndLoadOneSprite()
    {
        var bundle = AssetBundle.LoadFromFile(_path)!;
        var sprite = bundle.LoadAsset<Sprite>("sprite1")!;
        var w = sprite.Texture.Width;
        bundle.Unload(true);
        return w;
    }

    [Benchmark(Baseline = true)]
    public int PixelsOnly() => new byte[_pixelBytes].Length;

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, true);
}
