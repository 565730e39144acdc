using BenchmarkDotNet.Attributes;
using Brenmark.Assets;
using Brenmark.Mathematics;
using Brenmark.Platform;
using StbImageWriteSharp;

namespace Korvane.Bench.Assets;

/// <summary>
/// A full-screen (1920x1080) capture: encoded as the screenshot PNG (ours, and the image library's
/// writer it replaced, side by side), as JPEG, and decoded back. Two pictures: a board screen (flat
/// areas, a little noise) and a photo-like one (smooth shading under noise, which compresses badly).
/// </summary>
[MemoryDiagnoser]
public class TextureCodecBench
{
    public enum Picture { Screen, Photo }

    private Texture2D _texture = null!;
    private byte[] _png = [];
    private byte[] _jpg = [];

    [Params(Picture.Screen, Picture.Photo)]
    public Picture Kind { get; set; }

    [Params(TextureFormat.RGB24, TextureFormat.RGBA32)]
    public TextureFormat Format { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _texture = new Texture2D(1920, 1080, Format);
        _texture.SetPixels32(Kind == Picture.Screen ? Screen() : Photo());
        _png = _texture.EncodeToPNG();
        _jpg = _texture.EncodeToJPG();
        Console.WriteLine($"// {Kind} {Format}: PNG {_png.Length} bytes, previous writer {EncodePngPrevious()} bytes");
    }

    private static Color32[] Screen()
    {
        var random = new Random(7);
        var pixels = new Color32[1920 * 1080];
        // Flat areas with some noise, like a board screen rather than pure noise or pure colour.
        for (var i = 0; i < pixels.Length; i++)
        {
            var shade = (byte)(((i % 1920) / 64 * 16 + (i / 1920) / 64 * 8) & 0xFF);
            pixels[i] = new Color32(shade, (byte)(shade / 2), (byte)(random.Next(4) + 180), 255);
        }
        return pixels;
    }

    private static Color32[] Photo()
    {
        var random = new Random(13);
        var pixels = new Color32[1920 * 1080];
        byte Channel(double shade) => (byte)Math.Clamp(shade + random.Next(-2, 3) + random.Next(-2, 3), 0, 255);
        for (var i = 0; i < pixels.Length; i++)
        {
            int x = i % 1920, y = i / 1920;
            pixels[i] = new Color32(
                Channel(128 + 90 * Math.Sin(x / 37.0) * Math.Cos(y / 53.0)),
                Channel(128 + 80 * Math.Sin((x + y) / 91.0)),
                Channel(128 + 70 * Math.Cos(x / 17.0 - y / 29.0)),
                255);
        }
        return pixels;
    }

    [Benchmark]
    public int EncodePng() => _texture.EncodeToPNG().Length;

    /// <summary>The encode this project used before its own writer: a top-down copy, then the library's PNG writer.</summary>
    [Benchmark]
    public int EncodePngPrevious()
    {
        var rgb = Format == TextureFormat.RGB24;
        var channels = rgb ? 3 : 4;
        var pixels = _texture.Pixels;
        var data = new byte[1920 * 1080 * channels];
        var o = 0;
        for (var y = 1079; y >= 0; y--)
        {
            for (int x = 0, i = y * 1920 * 4; x < 1920; x++, i += 4)
            {
                for (var c = 0; c < channels; c++) data[o++] = pixels[i + c];
            }
        }
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(data, 1920, 1080, rgb ? ColorComponents.RedGreenBlue : ColorComponents.RedGreenBlueAlpha, stream);
        return (int)stream.Length;
    }

    [Benchmark]
    public int EncodeJpg() => _texture.EncodeToJPG().Length;

    [Benchmark]
    public int DecodePng() => Texture2D.FromImageBytes(_png)!.Width;

    [Benchmark]
    public int DecodeJpg() => Texture2D.FromImageBytes(_jpg)!.Width;
}
