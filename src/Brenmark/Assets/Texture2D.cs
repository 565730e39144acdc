using Brenmark.Scenes;

namespace Brenmark.Assets;

/// <summary>
/// A picture in memory, RGBA32 or RGB24, rows from the bottom up. Backends upload it and re-upload when
/// <see cref="Version"/> changes (every <see cref="Apply"/>), and free it when it is destroyed.
/// </summary>
public partial class Texture2D : EngineObject
{
    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        if ((long)width * height > MaxPixelCount) throw new ArgumentOutOfRangeException(nameof(width), "texture size is too large");
        Width = width;
        Height = height;
        Format = format;
        Pixels = BlankPixels(width, height, format);
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public TextureFormat Format { get; private set; }

    private byte[]? _pixels;
    // the PNG the pixels came from, while they may be let go and decoded from it again (nobody holds them)
    private byte[]? _encoded;

    /// <summary>RGBA bytes, 4 per pixel, bottom row first (RGB24 textures keep alpha at 255).</summary>
    public byte[] Pixels
    {
        get
        {
            // whoever holds the array may write into it: from now on the texture keeps it
            var pixels = PixelsToRead();
            _encoded = null;
            return pixels;
        }
        private set
        {
            _pixels = value;
            _encoded = null;
        }
    }

    /// <summary>The pixels for reading them without holding on to them (decoded again if they were let go).</summary>
    internal byte[] PixelsToRead() => _pixels ??= DecodeAgain();

    /// <summary>Whether the pixels are in memory now (false while a texture from a PNG has let them go).</summary>
    internal bool HasPixels => _pixels is not null;

    /// <summary>
    /// Keeps the PNG these pixels were decoded from and lets the pixels go: nothing but the backend's upload
    /// (and the headless backend not even that) needs them until someone asks, and the PNG is a fraction of
    /// their size. They are decoded again on the next read.
    /// </summary>
    internal void KeepEncoded(byte[] png)
    {
        _encoded = png;
        _pixels = null;
    }

    /// <summary>After the backend uploaded the pixels: a texture that can decode them again lets them go.</summary>
    internal void ReleaseUploaded()
    {
        if (_encoded is not null) _pixels = null;
    }

    private byte[] DecodeAgain()
    {
        if (_encoded is { } png && PngReader.TryRead(new MemoryStream(png, writable: false), out var decoded) == PngReader.Outcome.Done
            && decoded is { } d && d.Width == Width && d.Height == Height && d._pixels is { } pixels)
            return pixels;
        // the same PNG decoded once already; it cannot fail unless memory is short
        Brenmark.Logging.Log.Warning("Texture2D " + Name + " could not decode its picture again");
        _encoded = null;
        return BlankPixels(Width, Height, Format);
    }

    /// <summary>Bumped by <see cref="Apply"/> so backends know to upload again.</summary>
    public int Version { get; private set; }

    public void Apply() => Version++;

    internal void Replace(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Pixels = rgba;
        Version++;
    }

    /// <summary>
    /// Gives the texture a new size (and optionally format); the old contents are dropped and the pixels
    /// start cleared. Returns false, leaving the texture as it was, when the size is not positive.
    /// </summary>
    public bool Resize(int width, int height) => Resize(width, height, Format);

    public bool Resize(int width, int height, TextureFormat format)
    {
        if (width <= 0 || height <= 0 || (long)width * height > MaxPixelCount) return false;
        Format = format;
        Replace(width, height, BlankPixels(width, height, format));
        return true;
    }

    /// <summary>Largest picture we accept (decoded or allocated), so a hostile header cannot exhaust memory.</summary>
    internal const long MaxPixelCount = 16384L * 16384L;

    private static byte[] BlankPixels(int width, int height, TextureFormat format)
    {
        var pixels = new byte[checked(width * height * 4)];
        if (format == TextureFormat.RGB24)
        {
            for (var i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        }
        return pixels;
    }
}
