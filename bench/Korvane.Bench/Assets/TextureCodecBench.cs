using BenchmarkDotNet.Attributes;
using Brenmark;

namespace Korvane.Bench.Assets;

/// <summary>A full-screen (1920x1080) capture: encoded as the screenshot PNG, and decoded back.</summary>
[MemoryDiagnoser]
public class TextureCodecBench
{
    private Texture2D _screen = null!;
    private byte[] _png = [];
    private byte[] _jpg = [];

    [GlobalSetup]
    public void Setup()
    {
        _screen = new Texture2D(1920, 1080, TextureFormat.RGB24);
        var random = new Random(7);
        var pixels = new Color32[1920 * 1080];
        // Flat areas with some noise, like a board screen rather than pure noise or pure colour.
        for (var i = 0; i < pixels.Length; i++)
        {
            var shade = (byte)(((i % 1920) / 64 * 16 + (i / 1920) / 64 * 8) & 0xFF);
            pixels[i] = new Color32(shade, (byte)(shade / 2), (byte)(random.Next(4) + 180), 255);
        }
        _screen.SetPixels32(pixels);
        _png = _screen.EncodeToPNG();
        _jpg = _screen.EncodeToJPG();
    }

    [Benchmark]
    public int EncodePng() => _screen.EncodeToPNG().Length;

    [Benchmark]
    public int EncodeJpg() => _screen.EncodeToJPG().Length;

    [Benchmark]
    public int DecodePng() => Texture2D.FromImageBytes(_png)!.Width;

    [Benchmark]
    public int DecodeJpg() => Texture2D.FromImageBytes(_jpg)!.Width;
}
