namespace Brenmark;

/// <summary>
/// A picture in memory, RGBA32 or RGB24, rows from the bottom up. Backends upload it and re-upload when
/// <see cref="Version"/> changes (every <see cref="Apply"/>), and free it when it is destroyed.
/// </summary>
public partial class Texture2D : EngineObject
{
    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width;
        Height = height;
        Format = format;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public TextureFormat Format { get; private set; }

    /// <summary>RGBA bytes, 4 per pixel, bottom row first (RGB24 textures keep alpha at 255).</summary>
    public byte[] Pixels { get; private set; }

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
}
