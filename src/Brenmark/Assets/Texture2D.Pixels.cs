using Brenmark.Mathematics;

namespace Brenmark.Assets;

// Reading and writing pixels. Coordinates start at the bottom-left pixel, like the pixel store.
public partial class Texture2D
{
    /// <summary>The pixel at (x, y); coordinates outside the texture are clamped to its edge.</summary>
    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    public Color32 GetPixel32(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        var i = (y * Width + x) * 4;
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Sets one pixel; a pixel outside the texture is ignored. Call <see cref="Apply"/> to upload.</summary>
    public void SetPixel(int x, int y, Color color) => SetPixel32(x, y, color);

    public void SetPixel32(int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        Store((y * Width + x) * 4, c);
    }

    /// <summary>Every pixel, bottom row first, left to right.</summary>
    public Color32[] GetPixels32()
    {
        var result = new Color32[Width * Height];
        for (int p = 0, i = 0; p < result.Length; p++, i += 4)
        {
            result[p] = new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
        }
        return result;
    }

    public Color[] GetPixels()
    {
        var source = GetPixels32();
        var result = new Color[source.Length];
        for (var p = 0; p < source.Length; p++) result[p] = source[p];
        return result;
    }

    /// <summary>Replaces every pixel; the array must hold exactly Width × Height colours.</summary>
    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        CheckLength(colors.Length);
        for (int p = 0, i = 0; p < colors.Length; p++, i += 4) Store(i, colors[p]);
    }

    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        CheckLength(colors.Length);
        for (int p = 0, i = 0; p < colors.Length; p++, i += 4) Store(i, colors[p]);
    }

    /// <summary>
    /// Copies the region of <paramref name="source"/> (in its pixels, origin bottom-left, truncated to
    /// whole pixels) into this texture with its bottom-left corner at (destX, destY). Parts that fall
    /// outside either texture are skipped.
    /// </summary>
    public void ReadPixels(Texture2D source, Rect region, int destX, int destY)
    {
        ArgumentNullException.ThrowIfNull(source);
        int sx = (int)region.x, sy = (int)region.y, w = (int)region.width, h = (int)region.height;
        // Clip against the source, then against this texture, moving the destination along.
        if (sx < 0) { w += sx; destX -= sx; sx = 0; }
        if (sy < 0) { h += sy; destY -= sy; sy = 0; }
        if (destX < 0) { w += destX; sx -= destX; destX = 0; }
        if (destY < 0) { h += destY; sy -= destY; destY = 0; }
        w = Math.Min(w, Math.Min(source.Width - sx, Width - destX));
        h = Math.Min(h, Math.Min(source.Height - sy, Height - destY));
        if (w <= 0 || h <= 0) return;

        // Reading from ourselves: copy first so overlapping rows are not read after being overwritten.
        var src = ReferenceEquals(source, this) ? (byte[])Pixels.Clone() : source.Pixels;
        var rowBytes = w * 4;
        for (var row = 0; row < h; row++)
        {
            var from = ((sy + row) * source.Width + sx) * 4;
            var to = ((destY + row) * Width + destX) * 4;
            Array.Copy(src, from, Pixels, to, rowBytes);
            if (Format == TextureFormat.RGB24)
            {
                for (var i = to + 3; i < to + rowBytes; i += 4) Pixels[i] = 255;
            }
        }
    }

    private void Store(int i, Color32 c)
    {
        Pixels[i] = c.r;
        Pixels[i + 1] = c.g;
        Pixels[i + 2] = c.b;
        Pixels[i + 3] = Format == TextureFormat.RGB24 ? (byte)255 : c.a;
    }

    private void CheckLength(int length)
    {
        if (length != Width * Height)
        {
            throw new ArgumentException($"expected {Width * Height} colours for a {Width}x{Height} texture, got {length}");
        }
    }
}
