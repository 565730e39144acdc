using Rl = Raylib_cs;

using Brenmark.Assets;

namespace Brenmark.Raylib.Rendering;

/// <summary>Reads the finished frame back from the framebuffer (before it is presented).</summary>
public static unsafe class ScreenCapture
{
    /// <summary>The framebuffer's pixels as a texture, bottom row first; null when nothing could be read.</summary>
    public static Texture2D? Read()
    {
        var image = Rl.Raylib.LoadImageFromScreen();
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
        try
        {
            if (image.Format != Rl.PixelFormat.UncompressedR8G8B8A8) Rl.Raylib.ImageFormat(ref image, Rl.PixelFormat.UncompressedR8G8B8A8);
            var texture = new Texture2D(image.Width, image.Height) { Name = "screen" };
            var row = image.Width * 4;
            var src = new ReadOnlySpan<byte>(image.Data, row * image.Height);
            var dst = texture.Pixels;
            // raylib hands rows top-down; textures keep them bottom-up
            for (var y = 0; y < image.Height; y++)
                src.Slice((image.Height - 1 - y) * row, row).CopyTo(dst.AsSpan(y * row, row));
            texture.Apply();
            return texture;
        }
        finally
        {
            Rl.Raylib.UnloadImage(image);
        }
    }
}
