/*
 * Builds one bundle in memory during setup and keeps its bytes and asset names, so the measured
 * method covers only opening from those bytes, loading each sprite by name and unloading.
 */
using BenchmarkDotNet.Attributes;
using Brenmark.Assets;
using Brenmark.Bundles;
using Brenmark.Logging;
using Brenmark.Mathematics;

namespace Korvane.Bench.Bundles;

/// <summary>Opening a bundle of 100 small sprites (each its own 32x32 PNG) and loading every one.</summary>
[MemoryDiagnoser]
public class BundleLoadBench
{
    private byte[] _bundle = [];
    private string[] _names = [];

    [GlobalSetup]
    public void Setup()
    {
        var builder = new AssetBundleBuilder("sprites.assetpak");
        _names = Enumerable.Range(0, 100).Select(i => "sprite" + i).ToArray();
        for (var i = 0; i < _names.Length; i++)
        {
            var t = new Texture2D(32, 32);
            var pixels = new Color32[32 * 32];
            // Red is twice the sprite's index (0 to 198), so no two sprites share pixels; green
            // wraps every 256 pixels, and blue climbs from 0 to 255, as 1023 >> 2 is 255.
            for (var p = 0; p < pixels.Length; p++) pixels[p] = new Color32((byte)(i * 2), (byte)p, (byte)(p >> 2), 255);
            t.SetPixels32(pixels);
            builder.AddAsset(_names[i], BundleAssetKind.Sprite, "sprites/" + _names[i] + ".png", t.EncodeToPNG(),
                SpriteMetadata.Default with { BorderLeft = 4, BorderRight = 4 });
        }
        _bundle = builder.Build();
        Log.SetSinks();
    }

    [Benchmark]
    public int OpenAndLoad100Sprites()
    {
        var bundle = AssetBundle.LoadFromMemory(_bundle, "sprites.assetpak")!;
        var n = 0;
        foreach (var name in _names)
            if (bundle.LoadAsset<Sprite>(name) is not null) n++;
        // Unloading counts towards the measured time, since every call opens its own bundle.
        bundle.Unload(true);
        return n;
    }
}
