using StbImageSharp;
using StbImageWriteSharp;
using ReadComponents = StbImageSharp.ColorComponents;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace Brenmark.Assets;

// PNG and JPEG in and out. The files hold the top row first; the pixel store is bottom row first.
// PNG is written by our own writer; decoding and JPEG go through the image libraries.
public partial class Texture2D
{
    /// <summary>Default quality of <see cref="EncodeToJPG()"/>.</summary>
    public const int DefaultJpegQuality = 75;

    /// <summary>
    /// Replaces size, format and pixels with the decoded PNG or JPEG image. Returns false and leaves the
    /// texture untouched when the bytes are not an image we can read. Images with alpha become RGBA32,
    /// others RGB24.
    /// </summary>
    public bool LoadImage(byte[]? data)
    {
        var image = DecodedImage.TryDecode(data);
        if (image is null) return false;
        Format = image.Format;
        Replace(image.Width, image.Height, image.Rgba);
        return true;
    }

    /// <summary>A new texture from PNG or JPEG bytes, or null when they cannot be decoded.</summary>
    public static Texture2D? FromImageBytes(byte[]? data)
    {
        var image = DecodedImage.TryDecode(data);
        return image is null ? null : FromDecoded(image);
    }

    internal static Texture2D FromDecoded(DecodedImage image)
    {
        var texture = new Texture2D(1, 1, image.Format);
        texture.Replace(image.Width, image.Height, image.Rgba);
        return texture;
    }

    /// <summary>PNG bytes: RGB for an RGB24 texture, RGBA otherwise.</summary>
    public byte[] EncodeToPNG() => PngWriter.Encode(Pixels, Width, Height, rgb: Format == TextureFormat.RGB24);

    public byte[] EncodeToJPG() => EncodeToJPG(DefaultJpegQuality);

    /// <summary>JPEG bytes (no alpha); quality 1-100, clamped.</summary>
    public byte[] EncodeToJPG(int quality)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(TopDownRgb(), Width, Height, WriteComponents.RedGreenBlue, stream, Math.Clamp(quality, 1, 100));
        return stream.ToArray();
    }

    private byte[] TopDownRgb()
    {
        var result = new byte[Width * Height * 3];
        var o = 0;
        for (var y = Height - 1; y >= 0; y--)
        {
            var i = y * Width * 4;
            for (var x = 0; x < Width; x++, i += 4)
            {
                result[o++] = Pixels[i];
                result[o++] = Pixels[i + 1];
                result[o++] = Pixels[i + 2];
            }
        }
        return result;
    }

    /// <summary>
    /// A decoded picture not yet wrapped in a texture. Decoding touches no engine state, so it may run
    /// on a worker thread; the texture itself is made on the main thread.
    /// </summary>
    internal sealed class DecodedImage
    {
        private DecodedImage(int width, int height, TextureFormat format, byte[] rgba)
        {
            Width = width;
            Height = height;
            Format = format;
            Rgba = rgba;
        }

        public int Width { get; }
        public int Height { get; }
        public TextureFormat Format { get; }
        public byte[] Rgba { get; }

        public static DecodedImage? TryDecode(byte[]? data)
        {
            if (data is null || data.Length == 0) return null;
            try
            {
                var info = ImageInfo.FromStream(new MemoryStream(data, writable: false));
                if (info is null || info.Value.Width <= 0 || info.Value.Height <= 0) return null;
                if ((long)info.Value.Width * info.Value.Height > MaxPixelCount) return null;

                var image = ImageResult.FromMemory(data, ReadComponents.RedGreenBlueAlpha);
                if (image?.Data is null || image.Width <= 0 || image.Height <= 0) return null;
                var hasAlpha = image.SourceComp is ReadComponents.RedGreenBlueAlpha or ReadComponents.GreyAlpha;
                return new DecodedImage(image.Width, image.Height, hasAlpha ? TextureFormat.RGBA32 : TextureFormat.RGB24,
                    FlipRows(image.Data, image.Width, image.Height));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The decoder reports damaged or unknown data by throwing; to us that is simply "not an image".
                return null;
            }
        }

        private static byte[] FlipRows(byte[] topDown, int width, int height)
        {
            var rowBytes = width * 4;
            var result = new byte[topDown.Length];
            for (var y = 0; y < height; y++)
            {
                Buffer.BlockCopy(topDown, y * rowBytes, result, (height - 1 - y) * rowBytes, rowBytes);
            }
            return result;
        }
    }
}
